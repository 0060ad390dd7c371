namespace Plumora.Platform.Device;

/// <summary>Opens a link outside the app with the system's handler for it.</summary>
public interface IBrowser
{
    void Open(string url);
}
