using Plumora.DocDb.Values;

namespace Plumora.DocDb.Api;

/// <summary>A document as it was read: its fields in ordinal key order, or nothing when it does not exist.</summary>
public sealed class DocumentSnapshot
{
    private readonly FieldMap? _data;

    internal DocumentSnapshot(DocumentReference reference, FieldMap? data, long version)
    {
        Reference = reference;
        _data = data;
        Version = version;
    }

    public DocumentReference Reference { get; }

    public string Id => Reference.Id;

    public bool Exists => _data != null;

    public IReadOnlyDictionary<string, object?> Data => _data ?? FieldMap.Empty;

    /// <summary>0 when the document does not exist.</summary>
    internal long Version { get; }

    public override string ToString() => Exists ? $"{Reference} {_data}" : $"{Reference} (missing)";
}
