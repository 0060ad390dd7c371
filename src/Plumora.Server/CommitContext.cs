using Plumora.DocDb.Api;

namespace Plumora.Server;

/// <summary>
/// What the rules need beyond the commit's own documents, read for them before they look: the device's record
/// in the service, and the answers to the queries they asked for.
/// </summary>
internal sealed class CommitContext(DateTime? lastReward, IReadOnlyDictionary<StoreQuery, IReadOnlyList<DocumentSnapshot>> found)
{
    /// <summary>When a rewarded video was last credited to the device.</summary>
    public DateTime? LastReward { get; } = lastReward;

    /// <summary>The documents each query of <see cref="IAccessRules.QueriesFor"/> found.</summary>
    public IReadOnlyList<DocumentSnapshot> Found(StoreQuery query) => found.TryGetValue(query, out var documents) ? documents : [];

    /// <summary>Set by the rules when the commit credits a rewarded video, so the time is kept with it.</summary>
    public bool RewardCredited { get; set; }
}
