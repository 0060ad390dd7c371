using Plumora.Platform.Device;

namespace Plumora.Session;

/// <summary>Opens a link in the browser and tells the user when that did not work.</summary>
public sealed class LinkOpener
{
    public const string TIKTOK = "TikTok";
    public const string INSTAGRAM = "Instagram";
    public const string TELEGRAM = "Telegram";
    public const string STORE_PAGE = "the store page";

    private readonly IBrowser _browser;
    private readonly Action<string> _showHint;

    public LinkOpener(IBrowser browser, Action<string> showHint)
    {
        _browser = browser;
        _showHint = showHint;
    }

    /// <param name="what">What the link leads to, as the user knows it.</param>
    /// <returns>Whether the link opened.</returns>
    public async Task<bool> Open(string url, string what)
    {
        if (await _browser.Open(url)) return true;
        _showHint(CouldNotOpen(what));
        return false;
    }

    public static string CouldNotOpen(string what) => $"Couldn't open {what}. Is a browser installed?";
}
