using Plumora.DocDb.Api;
using Plumora.DocDb.Reads;

namespace Plumora.Server;

/// <summary>What a device may read and write; each answer is null when allowed, else the rule that refuses.</summary>
internal interface IAccessRules
{
    string? RefuseGet(string device, DocumentSnapshot document);

    /// <summary>The fields <see cref="RefuseGet"/> looks at in this collection's documents, read also when a phone asks for others.</summary>
    IReadOnlyCollection<string> FieldsJudgedOnGet(string collection);

    string? RefuseList(string device, string collection);

    /// <summary>A feed hands over the whole collection and then every change to it.</summary>
    string? RefuseListen(string device, string collection);

    string? RefuseFind(string device, string collection, string field, string text);

    string? RefuseQuery(string device, OrderedRead read);

    /// <summary>
    /// Whether the write rules look at nothing of this collection's documents but the fields a commit updates: then
    /// only those fields must hold at commit, and writers of other fields of one document do not make each other retry.
    /// </summary>
    bool ChecksOnlyUpdatedFields(string collection);

    /// <summary>The queries whose answers <see cref="RefuseCommit"/> needs for these changes.</summary>
    IEnumerable<StoreQuery> QueriesFor(IReadOnlyList<DocumentChange> changes);

    string? RefuseCommit(string device, IReadOnlyList<DocumentChange> changes, CommitContext context);
}
