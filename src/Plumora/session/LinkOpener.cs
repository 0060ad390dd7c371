using Plumora.Platform;
using Plumora.Shell;

namespace Plumora.Session;

/// <summary>Opens a link in the browser and tells the user when that did not work.</summary>
public static class LinkOpener
{
    public const string TIKTOK = "TikTok";
    public const string INSTAGRAM = "Instagram";
    public const string TELEGRAM = "Telegram";
    public const string STORE_PAGE = "the store page";

    /// <param name="what">What the link leads to, as the user knows it.</param>
    /// <returns>Whether the link opened.</returns>
    public static async Task<bool> Open(string url, string what)
    {
        if (await AppEnvironment.Current.Browser.Open(url)) return true;
        Hint.ShowHint(CouldNotOpen(what));
        return false;
    }

    public static string CouldNotOpen(string what) => $"Couldn't open {what}. Is a browser installed?";
}
