using Plumora.DocDb.Feed;
using Plumora.DocDb.Json;

namespace Plumora.Server;

/// <summary>
/// A collection of documents each of one device (accounts, balance histories): a phone is shown its own and no
/// row of another's, not even its id. A document names its owner in <paramref name="ownerField"/>, which never
/// changes; a read names it where it has that field's row (a document made or written whole).
/// </summary>
/// <param name="remembers">Whether the documents change after they are made (an account does, a history record not).</param>
internal sealed class OwnDocumentsAudience(string ownerField, bool remembers) : FeedAudience
{
    public override bool RemembersDocuments => remembers;

    public override SortedRows Sort(List<FeedRow> rows, long? after)
    {
        var byOwner = new Dictionary<string, List<FeedRow>>(StringComparer.Ordinal);
        var byDocument = new Dictionary<string, List<FeedRow>>(StringComparer.Ordinal);
        foreach (var document in rows.GroupBy(row => row.Id, StringComparer.Ordinal))
        {
            var owner = document.Select(OwnerIn).FirstOrDefault(device => device != null);
            var into = owner == null ? byDocument : byOwner;
            var key = owner ?? document.Key;
            if (!into.TryGetValue(key, out var list)) into.Add(key, list = []);
            list.AddRange(document);
        }
        return new SortedRows([], byOwner, byDocument);
    }

    /// <summary>The phone's documents, found by their owner's field: only their rows, none of the rest of the collection.</summary>
    public override async Task<List<FeedRow>> CatchUpAsync(CatchUpReads reads, PhoneView phone, long after, CancellationToken abandoned)
    {
        // Known before the rows: a document changed only at or below the floor has none, and its later changes name no owner.
        if (remembers) phone.Owns(await reads.DocumentsOfAsync(ownerField, phone.Device));
        var rows = await reads.RowsOfAsync(ownerField, phone.Device, after);
        phone.Owns(rows.Select(row => row.Id));
        return rows;
    }

    private string? OwnerIn(FeedRow row)
    {
        if (row.Kind != FeedRowKind.Field || row.Name != ownerField || row.Value == null) return null;
        try
        {
            return DocumentJsonReader.ReadValue(row.Value) as string;
        }
        catch (Exception error) when (DocumentJsonReader.IsDecodeFailure(error))
        {
            return null;
        }
    }
}
