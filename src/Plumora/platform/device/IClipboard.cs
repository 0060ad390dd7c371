/*
 * Reads and replaces the clipboard's text, where null means there is none.
 */
namespace Plumora.Platform.Device;

public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}
