using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>The look: a dark background, one accent colour, readable sizes (canvas units, 1080 x 1920).</summary>
public static class Theme
{
    public static readonly Rgba Background = Rgba.Hex(0x0F1117);
    public static readonly Rgba Surface = Rgba.Hex(0x1A1D26);
    public static readonly Rgba SurfaceRaised = Rgba.Hex(0x252A36);
    public static readonly Rgba Outline = Rgba.Hex(0x343A48);
    public static readonly Rgba Accent = Rgba.Hex(0xFF4D6D);
    public static readonly Rgba TextPrimary = Rgba.Hex(0xF3F4F7);
    public static readonly Rgba TextSecondary = Rgba.Hex(0x9BA3B4);
    public static readonly Rgba Gold = Rgba.Hex(0xFFC857);
    public static readonly Rgba Scrim = Rgba.Hex(0x05060A, 200);
    public static readonly Rgba Toast = Rgba.Hex(0x3A4152);

    public const float TitleSize = 72;
    public const float HeadingSize = 56;
    public const float BodySize = 44;
    public const float SmallSize = 36;

    /// <summary>The smallest text drawn: still 11 pixels high in the smallest window the desktop allows.</summary>
    public const float LeastSize = 34;
    public const float ControlHeight = 140;
    public const float Radius = 36;
    public const float Margin = 72;
    public const float MenuHeight = 190;
    public const float ScreenFadeTime = 0.25f;
}
