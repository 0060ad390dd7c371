namespace Plumora.Screens.Orders;

/// <summary>A video link short enough for one line of a list: no scheme, no "www.", its middle cut out when long.</summary>
public static class ShortLink
{
    public const int MAX_LENGTH = 28;

    public static string Of(string url)
    {
        var shown = url.Trim();
        foreach (var prefix in new[] { "https://", "http://" })
        {
            if (shown.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) shown = shown[prefix.Length..];
        }
        if (shown.StartsWith("www.", StringComparison.OrdinalIgnoreCase)) shown = shown[4..];
        shown = shown.TrimEnd('/');
        if (shown.Length <= MAX_LENGTH) return shown;
        // The end stays: it is what tells one video of a creator from another.
        const int tail = 8;
        return shown[..(MAX_LENGTH - tail - 1)] + "…" + shown[^tail..];
    }
}
