using System.Diagnostics;

namespace Plumora.Platform.Device;

/// <summary>
/// Opens http(s) links in the desktop's browser: the link is passed as one argument to the
/// platform's opener, never through a shell command line.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    // The Linux opener waits for a browser it had to start itself, so an opener still running by
    // then has found one; one without a browser gives up well within this time.
    private static readonly TimeSpan OpenerVerdict = TimeSpan.FromSeconds(2);

    private readonly AppLog _log;
    private readonly string? _opener;

    /// <param name="opener">A program to hand links to in place of the platform's own.</param>
    public SystemBrowser(AppLog log, string? opener = null)
    {
        _log = log;
        _opener = opener;
    }

    public async Task<bool> Open(string url)
    {
        if (!LinkPolicy.IsWebLink(url))
        {
            _log.Line($"Refused to open a link that is not http(s): {url}");
            return false;
        }
        Process? process;
        try
        {
            process = Process.Start(OpenerFor(url));
        }
        catch (Exception e)
        {
            _log.Line($"Could not open {url}: {e.Message}");
            return false;
        }
        if (process == null) return false;
        using (process)
        {
            var exited = process.WaitForExitAsync();
            if (await Task.WhenAny(exited, Task.Delay(OpenerVerdict)).ConfigureAwait(false) != exited) return true;
            if (process.ExitCode == 0) return true;
            _log.Line($"Could not open {url}: the opener ended with code {process.ExitCode}");
            return false;
        }
    }

    private ProcessStartInfo OpenerFor(string url)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (_opener != null)
        {
            start.FileName = _opener;
        }
        else if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(url);
        return start;
    }
}
