using Plumora.DocDb.Api;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Tests.Support;

/// <summary>Writes balance history records and order outcomes straight into the store, at chosen times.</summary>
public static class HistoryFixture
{
    public static Timestamp At(DateTime utc) => Timestamp.FromDateTime(utc);

    public static void AddChange(IDocumentDatabase database, string id, StarsChange change, DateTime placedUtc)
    {
        change.ServerTimeStamp = TimeStampValue.Of(At(placedUtc));
        database.Collection(StoreLayout.StarsHistory).Document(id).SetAsync(change.ToMap()).GetAwaiter().GetResult();
    }

    /// <summary>An order's history record naming its entry.</summary>
    public static StarsChange Order(string deviceId, string kind, string item, DocumentReference taskDocument, string key, int amount, int left = -1) => new()
    {
        DeviceId = deviceId,
        Kind = kind,
        Stars = -amount * 2,
        UserName = "bob",
        Item = item,
        Collection = taskDocument.Parent.Name,
        TaskDocument = taskDocument.Id,
        EntryKey = key,
        Amount = amount,
        Left = left < 0 ? amount : left,
    };

    /// <summary>An outcome as copies of the app kept them before outcomes were stored by task document: one document per entry.</summary>
    public static void AddOutcome(IDocumentDatabase database, DocumentReference taskDocument, string key, string outcome, int left)
    {
        var record = OrderOutcome.Of(outcome, taskDocument.Parent.Name, taskDocument.Id, key, left);
        database.Collection(StoreLayout.OrderOutcomes).Document(OrderOutcome.IdOf(taskDocument.Parent.Name, taskDocument.Id, key))
            .SetAsync(record.ToMap()).GetAwaiter().GetResult();
    }

    /// <summary>An outcome as the app stores it now: a field of its task document's outcomes.</summary>
    public static void AddEntryOutcome(IDocumentDatabase database, DocumentReference taskDocument, string key, string outcome, int left)
    {
        var record = OrderOutcome.Of(outcome, taskDocument.Parent.Name, taskDocument.Id, key, left);
        var document = database.Collection(StoreLayout.OrderOutcomes).Document(OrderOutcome.DocumentIdOf(taskDocument.Parent.Name, taskDocument.Id));
        var fields = new Dictionary<string, object?> { [key] = record.ToEntryMap() };
        (document.GetAsync().GetAwaiter().GetResult().Exists ? document.UpdateAsync(fields) : document.SetAsync(fields)).GetAwaiter().GetResult();
    }
}
