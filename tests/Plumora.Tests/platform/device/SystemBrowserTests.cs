/*
 * Gives SystemBrowser the command to start as its opener: true and false simply exit with 0 and 1,
 * so the cases cover success, a failing opener, one that does not exist and a link refused for its
 * scheme.
 */
using Plumora.Platform;
using Plumora.Platform.Device;

namespace Plumora.Tests.Platform.Device;

public class SystemBrowserTests
{
    private const string Link = "https://www.tiktok.com/@maria/video/1";

    [Theory]
    [InlineData("true", Link, true, null)]
    [InlineData("false", Link, false, "the opener ended with code 1")]
    [InlineData("/nonexistent/xdg-open", Link, false, "Could not open " + Link)]
    [InlineData("true", "file:///etc/passwd", false, "Refused to open a link that is not http(s): file:///etc/passwd")]
    public async Task An_open_is_reported_as_failed_when_the_opener_is_missing_or_fails(string opener, string url, bool opened, string? logged)
    {
        var log = new AppLog(toStandardError: false);
        Assert.Equal(opened, await new SystemBrowser(log, opener).Open(url));
        // A successful open must leave no line at all.
        if (logged == null) Assert.Empty(log.Lines);
        else Assert.Contains(log.Lines, l => l.Contains(logged));
    }
}
