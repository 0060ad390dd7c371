namespace Plumora.Tests.Desktop;

/// <summary>
/// A test that opens a real window. Without a display it is skipped, unless
/// PLUMORA_REQUIRE_DISPLAY=1 says a display must be there: then it runs and fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProgram.HasDisplay && !DesktopProgram.DisplayRequired)
            Skip = "No display (DISPLAY is unset); run under xvfb-run, or set PLUMORA_REQUIRE_DISPLAY=1 to make this a failure";
    }
}
