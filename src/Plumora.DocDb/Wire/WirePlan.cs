using Plumora.DocDb.Commit;

namespace Plumora.DocDb.Wire;

/// <summary>A commit as a client sent it: its writes, and the versions and fields its transaction read.</summary>
internal sealed record WirePlan(
    IReadOnlyList<WriteOperation> Writes,
    IReadOnlyDictionary<DocumentKey, long> ReadVersions,
    IReadOnlyDictionary<DocumentKey, FieldReads> ReadFields);
