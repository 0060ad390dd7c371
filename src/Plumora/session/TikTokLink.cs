namespace Plumora.Session;

/// <summary>
/// Reads links to TikTok's web site as a browser would and gives them back in the one form the
/// task card opens: https, TikTok's own host, the path alone.
/// </summary>
public static class TikTokLink
{
    private const string VideoSegment = "video";

    /// <summary>Any link on TikTok's web site as an https link; null for anything else.</summary>
    public static string? ToHttps(string text) => TryParse(text, out var uri) ? Https(uri) : null;

    /// <summary>A short link or a video page as an https link; null for anything else.</summary>
    public static string? VideoLink(string text)
    {
        if (!TryParse(text, out var uri)) return null;
        var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var isVideo = uri.Host == TikTokCommunicator.SHORT_LINK_HOST ? segments.Length > 0 : HasVideoId(segments);
        return isVideo ? Https(uri) : null;
    }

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

    private static bool HasVideoId(string[] segments)
    {
        for (var i = 0; i + 1 < segments.Length; i++)
            if (segments[i] == VideoSegment && segments[i + 1].All(char.IsAsciiDigit)) return true;
        return false;
    }

    private static string Https(Uri uri)
    {
        var path = uri.AbsolutePath;
        // Older copies made follow links from names typed with their "@", which TikTok does not know.
        if (path.StartsWith("/@@", StringComparison.Ordinal)) path = "/@" + path.TrimStart('/', '@');
        return "https://" + uri.Host + path;
    }
}
