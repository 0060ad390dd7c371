namespace Plumora.Platform.DocDb;

/// <summary>
/// A nested value of a read document, still as stored JSON: decoded when first looked at, and written back
/// byte for byte when never touched. Reading a collection of big task documents so costs little more than
/// the scan of its JSON.
/// </summary>
internal sealed class RawJson(byte[] source, int start, int length)
{
    public ReadOnlySpan<byte> Utf8 => source.AsSpan(start, length);

    public object? Decode() => DocumentJsonReader.ReadValue(Utf8);
}
