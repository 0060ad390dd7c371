using Plumora.Exchange.Records;

namespace Plumora.Session;

/// <summary>
/// Reads links to TikTok's web site as a browser would and gives them back in the one form the
/// task card opens: https, TikTok's own host, the path alone. Names in a path stay one segment: a link whose
/// path, once a browser has resolved it, is anything but a video or a profile is refused.
/// </summary>
public static class TikTokLink
{
    private const string VideoSegment = "video";

    /// <summary>A short link or a video page as an https link; null for anything else.</summary>
    public static string? VideoLink(string text)
    {
        if (!TryParse(text, out var uri)) return null;
        var isVideo = uri.Host == TikTokCommunicator.SHORT_LINK_HOST
            ? Segments(uri) is [var code] && code.All(char.IsAsciiLetterOrDigit)
            : Segments(uri) is [var name, VideoSegment, var id] && IsName(name) && id.All(char.IsAsciiDigit);
        return isVideo ? Https(uri) : null;
    }

    /// <summary>An account's profile page as an https link; null for anything else.</summary>
    public static string? ProfileLink(string text) =>
        TryParse(text, out var uri) && uri.Host != TikTokCommunicator.SHORT_LINK_HOST && Segments(uri) is [var name] && IsName(name) ? Https(uri) : null;

    /// <summary>What a task's card opens: the video of a like, the creator's profile of a follow.</summary>
    public static string? TaskLink(string text, TaskType type) => type == TaskType.Like ? VideoLink(text) : ProfileLink(text);

    // The path as the browser will ask for it: dot segments resolved, escaped characters left escaped.
    private static string[] Segments(Uri uri) => uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);

    private static bool IsName(string segment) => segment.Length > 1 && segment[0] == '@' && segment.TrimStart('@').Length > 0;

    private static bool TryParse(string text, out Uri uri)
    {
        uri = null!;
        // Whatever the opener gets must be the link alone: one line, nothing for a shell or a terminal to act on.
        if (text.Length == 0 || text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        var withScheme = text.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                ? text
                : "https://" + text;
        if (!Uri.TryCreate(withScheme, UriKind.Absolute, out var parsed)) return false;
        var onTikTok = parsed.Host == TikTokCommunicator.DOMAIN || parsed.Host.EndsWith("." + TikTokCommunicator.DOMAIN, StringComparison.Ordinal);
        if (!onTikTok || parsed.UserInfo.Length > 0 || !parsed.IsDefaultPort) return false;
        uri = parsed;
        return true;
    }

    private static string Https(Uri uri)
    {
        var path = uri.AbsolutePath;
        // Older copies made follow links from names typed with their "@", which TikTok does not know.
        if (path.StartsWith("/@@", StringComparison.Ordinal)) path = "/@" + path.TrimStart('/', '@');
        return "https://" + uri.Host + path;
    }
}
