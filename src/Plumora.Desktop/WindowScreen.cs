using Plumora.Platform.Device;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>The window as the app's screen: its height in pixels and its density.</summary>
public sealed class WindowScreen : IScreen
{
    private const float BaseDpi = 160f;

    public int HeightPixels => Raylib.GetRenderHeight();

    public float Dpi => BaseDpi * Raylib.GetWindowScaleDPI().X;
}
