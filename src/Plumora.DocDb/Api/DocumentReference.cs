using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;

namespace Plumora.DocDb.Api;

/// <summary>Names one document; equal to every other reference with the same collection name and id.</summary>
public sealed class DocumentReference : IEquatable<DocumentReference>
{
    internal DocumentReference(CollectionReference parent, string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Parent = parent;
        Id = id;
    }

    public CollectionReference Parent { get; }

    public string Id { get; }

    internal DocumentKey Key => new(Parent.Name, Id);

    public Task<DocumentSnapshot> GetAsync() => Parent.Database.GetAsync(this);

    /// <summary>Replaces the whole document (creating it when missing).</summary>
    public Task SetAsync(IReadOnlyDictionary<string, object?> data) =>
        Parent.Database.Batch().Set(this, data).CommitAsync();

    /// <summary>Changes the named top-level fields; throws <see cref="DocumentNotFoundException"/> when the document is missing.</summary>
    public Task UpdateAsync(IReadOnlyDictionary<string, object?> data) =>
        Parent.Database.Batch().Update(this, data).CommitAsync();

    public Task DeleteAsync() => Parent.Database.Batch().Delete(this).CommitAsync();

    /// <summary>
    /// Follows this document alone: <paramref name="onChanges"/> gets it first (as added, or nothing when it is
    /// missing), then each committed change of it, on the caller's synchronization context. Call Stop when done.
    /// </summary>
    public CollectionListener Listen(Action<IReadOnlyList<FeedChange>> onChanges)
    {
        ArgumentNullException.ThrowIfNull(onChanges);
        return Parent.Database.Listen(Parent, onChanges, Id);
    }

    public bool Equals(DocumentReference? other) =>
        other is not null && Id == other.Id && Parent.Name == other.Parent.Name;

    public override bool Equals(object? obj) => Equals(obj as DocumentReference);

    public override int GetHashCode() => HashCode.Combine(Parent.Name, Id);

    public static bool operator ==(DocumentReference? left, DocumentReference? right) =>
        left?.Equals(right) ?? right is null;

    public static bool operator !=(DocumentReference? left, DocumentReference? right) => !(left == right);

    public override string ToString() => $"{Parent.Name}/{Id}";
}
