using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;

namespace Plumora.Server;

/// <summary>
/// What the rules need beyond the commit's own documents, read for them before they look: the device's facts,
/// the answers to the queries and the documents they asked for. The rules leave here what the service writes
/// with the commit when they allow it.
/// </summary>
internal sealed class CommitContext(DeviceFacts facts, IReadOnlyDictionary<StoreQuery, IReadOnlyList<DocumentSnapshot>> found)
{
    private readonly Dictionary<DocumentKey, DocumentSnapshot> _looked = [];

    public DeviceFacts Facts { get; } = facts;

    /// <summary>The documents each query of <see cref="IAccessRules.QueriesFor"/> found.</summary>
    public IReadOnlyList<DocumentSnapshot> Found(StoreQuery query) => found.TryGetValue(query, out var documents) ? documents : [];

    /// <summary>A document of <see cref="IAccessRules.LookupsFor"/> as read (missing when it was not there, or not asked for).</summary>
    public IReadOnlyDictionary<string, object?>? Looked(DocumentKey key) => _looked.TryGetValue(key, out var snapshot) && snapshot.Exists ? snapshot.Data : null;

    public void Add(DocumentKey key, DocumentSnapshot snapshot) => _looked[key] = snapshot;

    /// <summary>Set by the rules: the writes the service adds to the commit (the device's facts, what may happen once, a referral's owner credited).</summary>
    public List<WriteOperation> ServiceWrites { get; } = [];
}
