namespace Plumora.Platform.Device;

/// <summary>Opens a link outside the app with the system's handler for it.</summary>
public interface IBrowser
{
    /// <summary>False when the link could not be handed to a browser (none installed, the opener failed).</summary>
    Task<bool> Open(string url);
}
