namespace Plumora.Platform.Device;

/// <summary>A clipboard of the app's own, where the platform has none (headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}
