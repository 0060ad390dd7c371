namespace Plumora.Platform.Device;

/// <summary>The platform's sheet for handing a text to another app or to the clipboard.</summary>
public interface IShareSheet
{
    void Share(string title, string text);
}
