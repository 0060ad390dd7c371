/*
 * Serves as the access rules when ServiceDocumentDatabaseTests starts a PlumoraService for the
 * contract suite. It holds no state and reads none of its arguments: a null from a Refuse method
 * means no objection, and the empty lists name no fields, queries or lookups for the service to
 * fetch before it decides.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Reads;
using Plumora.Server;

namespace Plumora.Tests.Server;

/// <summary>Rules that allow everything: the contract suite checks what the service does with a plan, not the app's rules.</summary>
internal sealed class OpenRules : IAccessRules
{
    public string? RefuseGet(string device, DocumentSnapshot document) => null;

    public IReadOnlyCollection<string> FieldsJudgedOnGet(string collection) => [];

    public string? RefuseList(string device, string collection) => null;

    public string? RefuseListen(string device, string collection) => null;

    public FeedAudience AudienceOf(string collection) => new EveryPhone();

    public FindVerdict JudgeFind(string device, string collection, string field, string text) => FindVerdict.Allowed;

    public string? RefuseQuery(string device, OrderedRead read) => null;

    public bool ChecksOnlyUpdatedFields(DocumentKey document, IReadOnlyList<WriteOperation> writes) => true;

    public IEnumerable<StoreQuery> QueriesFor(string device, IReadOnlyList<DocumentChange> changes) => [];

    /// <summary>
    /// RefuseCommit reads nothing from its context, so nothing has to be looked up for it.
    /// </summary>
    public IEnumerable<StoreLookup> LookupsFor(string device, IReadOnlyList<DocumentChange> changes, CommitContext context) => [];

    public string? RefuseCommit(string device, IReadOnlyList<DocumentChange> changes, CommitContext context) => null;
}
