namespace Plumora.Session;

/// <summary>The rules of a TikTok user name as the app keeps it: without the "@" that the app shows itself.</summary>
public static class TikTokName
{
    private const int MinLength = 2;
    private const int MaxLength = 24;

    /// <summary>A typed name, trimmed and without the "@" in front that users copy from TikTok.</summary>
    public static string FromTyped(string typed) => typed.Trim().TrimStart('@').TrimStart();

    /// <summary>Whether a name as kept (see <see cref="FromTyped"/>) is one: 2 to 24 UTF-16 units, no space.</summary>
    public static bool IsValid(string name) =>
        name.Length is >= MinLength and <= MaxLength && !name.Contains(' ');

    /// <summary>A name as shown, with one "@", also for names that older copies stored with theirs.</summary>
    public static string Shown(string name) => "@" + name.TrimStart('@');
}
