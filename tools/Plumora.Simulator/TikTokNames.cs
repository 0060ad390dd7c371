namespace Plumora.Simulator;

/// <summary>Made-up TikTok user names: two words and a number, distinct within one run.</summary>
public static class TikTokNames
{
    private static readonly string[] First = ["luna", "kai", "milo", "nova", "zoe", "leo", "ivy", "finn", "maya", "remy", "sky", "juno"];
    private static readonly string[] Second = ["dance", "beats", "cooks", "draws", "skates", "sings", "travels", "games", "reads", "runs"];

    public static string Make(Random random, int index) =>
        $"{First[random.Next(First.Length)]}{Second[random.Next(Second.Length)]}{index}{random.Next(100, 1000)}";
}
