/*
 * Reports whatever height and density it was given; both can be changed later through the class
 * itself.
 */
namespace Plumora.Platform.Device;

public sealed class FixedScreen : IScreen
{
    public FixedScreen(int heightPixels, float dpi)
    {
        HeightPixels = heightPixels;
        Dpi = dpi;
    }

    public int HeightPixels { get; set; }

    public float Dpi { get; set; }
}
