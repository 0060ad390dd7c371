using System.Diagnostics;

namespace Plumora.Platform.Device;

/// <summary>
/// Opens http(s) links in the desktop's browser: the link is passed as one argument to the
/// platform's opener, never through a shell command line.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly AppLog _log;

    public SystemBrowser(AppLog log) => _log = log;

    public void Open(string url)
    {
        if (!LinkPolicy.IsWebLink(url))
        {
            _log.Line($"Refused to open a link that is not http(s): {url}");
            return;
        }
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            _log.Line($"Could not open {url}: {e.Message}");
        }
    }
}
