using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Store;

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

    public static void AddOutcome(IDocumentDatabase database, DocumentReference taskDocument, string key, string outcome, int left)
    {
        var record = OrderOutcome.Of(outcome, taskDocument.Parent.Name, taskDocument.Id, key, left);
        database.Collection(StoreLayout.OrderOutcomes).Document(OrderOutcome.IdOf(taskDocument.Parent.Name, taskDocument.Id, key))
            .SetAsync(record.ToMap()).GetAwaiter().GetResult();
    }
}
