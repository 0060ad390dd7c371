namespace Plumora.Exchange.Store;

/// <summary>
/// TikTok user names as TikTok tells them apart: not by case, and not by the "@" shown before them. The app
/// keeps and writes names in the canonical form; names that older copies stored as typed compare equal to it.
/// </summary>
public static class TikTokNames
{
    /// <summary>Trimmed, without the "@" in front, in lower case; the same instance when it is that already.</summary>
    public static string Canonical(string name) => name.Trim().TrimStart('@').TrimStart().ToLowerInvariant();

    public static bool AreSame(string? name, string? other) =>
        name != null && other != null && Canonical(name) == Canonical(other);

    /// <summary>The account's profile link: the name stays one path segment, whatever it holds.</summary>
    public static string ProfileLink(string name) => StoreLayout.ProfileLinkPrefix + Uri.EscapeDataString(Canonical(name));

    /// <summary>
    /// What tells video links apart: the same link with the name in its "@name" segment in canonical form, so
    /// links to one video that differ only in how the name was typed are one video.
    /// </summary>
    public static string VideoIdentity(string link)
    {
        var at = link.IndexOf("/@", StringComparison.Ordinal);
        if (at < 0) return link;
        var start = at + 2;
        var end = link.IndexOf('/', start);
        if (end < 0) end = link.Length;
        var name = link.AsSpan(start, end - start);
        return IsCanonical(name) ? link : string.Concat(link.AsSpan(0, start), Canonical(name.ToString()), link.AsSpan(end));
    }

    // Without making a string: pools check every entry's link.
    private static bool IsCanonical(ReadOnlySpan<char> name)
    {
        if (name.Length > 0 && (name[0] == '@' || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))) return false;
        foreach (var c in name)
        {
            if (char.ToLowerInvariant(c) != c) return false;
        }
        return true;
    }
}
