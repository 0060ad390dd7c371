namespace Plumora.DocDb.Json;

/// <summary>Decodes a top-level field's stored value into what a read of the collection hands out in its place.</summary>
public interface IFieldDecoder
{
    /// <exception cref="InvalidDataException">The bytes are not a value this app writes.</exception>
    object? Decode(ReadOnlySpan<byte> json);
}
