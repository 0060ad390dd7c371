namespace Plumora.Platform.Device;

/// <summary>The screen the app is drawn on.</summary>
public interface IScreen
{
    int HeightPixels { get; }

    float Dpi { get; }
}
