/*
 * Decodes a PNG with StbImageSharp into one flat byte array, which the indexer reads and the pixel
 * walk goes through row by row.
 */
using StbImageSharp;

namespace Plumora.Tests.Support;

/// <summary>A decoded PNG (a window's screenshot) as RGBA pixels, top row first.</summary>
public sealed class PngImage
{
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows follow one another without padding, four bytes to a pixel: in an image 10 wide,
            // pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public IEnumerable<(byte R, byte G, byte B, byte A)> Pixels()
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                yield return this[x, y];
        }
    }

    public static PngImage Read(string path)
    {
        // Asking for four components gives even a file without alpha an alpha byte, which the
        // indexer's step of 4 relies on.
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new PngImage(image.Width, image.Height, image.Data);
    }
}
