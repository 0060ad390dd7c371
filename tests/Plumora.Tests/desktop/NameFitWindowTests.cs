using System.Text.Json;
using Plumora.Tests.Support;

namespace Plumora.Tests.Desktop;

public class NameFitWindowTests
{
    // The longest name TikTok allows, in wide letters.
    private const string LongName = "maximilian_wonderland_24";

    [WindowFact]
    public void A_24_character_name_stays_on_its_own_line_of_the_followers_card()
    {
        Assert.True(DesktopProgram.HasDisplay, "PLUMORA_REQUIRE_DISPLAY=1 but DISPLAY is unset: run the tests under xvfb-run (test.sh does)");
        using var program = new DesktopProgram();
        var preferences = Path.Combine(program.ConfigHome, "plumora", "profiles", "long.json");
        Directory.CreateDirectory(Path.GetDirectoryName(preferences)!);
        var saved = JsonSerializer.Serialize(new { TikTokUserName = LongName });
        File.WriteAllText(preferences, JsonSerializer.Serialize(new Dictionary<string, string> { ["version0000004"] = saved }));
        var shot = Path.Combine(program.Root, "followers.png");

        var (exitCode, _, errors) = program.Run("--profile", "long", "--store", "sqlite:" + Path.Combine(program.Root, "store.db"),
            "--frames", "150", "--screenshot", shot);

        Assert.True(exitCode == 0, $"The program exited with {exitCode}: {errors}");
        var image = PngImage.Read(shot);
        // The card in the 450 x 800 window (0.4167 pixels a canvas unit): its top edge, the name's row, then "Your balance".
        const int cardTop = 104, textLeft = 152, cardRight = 420;
        var nameRow = (Top: 119, Bottom: 152);
        Assert.True(Bright(image, textLeft, cardRight, nameRow.Top, nameRow.Bottom) > 150, "The name is not on its row");
        Assert.Equal(0, Bright(image, textLeft, image.Width, cardTop, nameRow.Top - 2));
        Assert.Equal(0, Bright(image, textLeft, image.Width, nameRow.Bottom - 2, nameRow.Bottom + 28));
        Assert.Equal(0, Bright(image, cardRight - 24, image.Width, nameRow.Top, nameRow.Bottom));
    }

    /// <summary>Pixels of the name's near-white, which neither the card nor the balance line uses.</summary>
    private static int Bright(PngImage image, int left, int right, int top, int bottom)
    {
        var count = 0;
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 170 && g > 170 && b > 170) count++;
            }
        }
        return count;
    }
}
