using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Reads;

namespace Plumora.Server;

/// <summary>What a device may read and write; each answer is null when allowed, else the rule that refuses.</summary>
internal interface IAccessRules
{
    string? RefuseGet(string device, DocumentSnapshot document);

    /// <summary>The fields <see cref="RefuseGet"/> looks at in this collection's documents, read also when a phone asks for others.</summary>
    IReadOnlyCollection<string> FieldsJudgedOnGet(string collection);

    string? RefuseList(string device, string collection);

    /// <summary>A feed hands over the collection's documents the phone may read, and then every change to them.</summary>
    string? RefuseListen(string device, string collection);

    /// <summary>Who of the phones following the collection is shown what of it; made once per listener of the process.</summary>
    FeedAudience AudienceOf(string collection);

    /// <summary>Refused, answered with what the query finds, or answered with nothing (a code's owner is no phone's business).</summary>
    FindVerdict JudgeFind(string device, string collection, string field, string text);

    string? RefuseQuery(string device, OrderedRead read);

    /// <summary>
    /// Whether the write rules look at nothing of this document but the fields the plan updates: then only those
    /// fields must hold at commit, and writers of other fields of one document do not make each other retry.
    /// </summary>
    bool ChecksOnlyUpdatedFields(DocumentKey document, IReadOnlyList<WriteOperation> writes);

    /// <summary>The queries whose answers <see cref="RefuseCommit"/> needs for these changes.</summary>
    IEnumerable<StoreQuery> QueriesFor(string device, IReadOnlyList<DocumentChange> changes);

    /// <summary>The documents (whole, they must stay as read until the commit) or fields <see cref="RefuseCommit"/> needs, once the queries are answered.</summary>
    IEnumerable<StoreLookup> LookupsFor(string device, IReadOnlyList<DocumentChange> changes, CommitContext context);

    /// <summary>Null when the commit may go in; then <see cref="CommitContext.ServiceWrites"/> holds what goes in with it.</summary>
    string? RefuseCommit(string device, IReadOnlyList<DocumentChange> changes, CommitContext context);
}

/// <param name="Nothing">The call is answered as if nothing matched.</param>
internal readonly record struct FindVerdict(string? Refusal, bool Nothing)
{
    public static readonly FindVerdict Allowed = new(null, false);

    public static readonly FindVerdict AnswerNothing = new(null, true);

    public static FindVerdict Refuse(string rule) => new(rule, false);
}

/// <summary>A document the rules read, whole (null <paramref name="Fields"/>) or some of its fields.</summary>
internal readonly record struct StoreLookup(DocumentKey Key, string[]? Fields);
