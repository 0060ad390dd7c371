/*
 * Packs a colour into four bytes; Hex splits 0xRRGGBB, so 0xFF8000 gives 255, 128, 0.
 */
namespace Plumora.Platform.Ui;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };
}
