using Plumora.DocDb.Api;
using Plumora.DocDb.Values;
using Plumora.Exchange.Orders;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>
/// What a phone is shown of an outcomes document: the outcomes of its own orders, no other. The service writes
/// each outcome with its orderer's device id (<see cref="OrdererField"/>), so a read costs nothing more; an
/// outcome written without it (by a copy straight on the database) is the phone's when one of its newest
/// orders names it, as "My orders" reads them.
/// </summary>
internal sealed class OrderOutcomeReads(Database names)
{
    /// <summary>The orderer's device id, in an outcome's map (or an earlier layout's document).</summary>
    public const string OrdererField = "DeviceId";

    public async Task<DocumentSnapshot> ShownAsync(string device, DocumentSnapshot document)
    {
        if (!document.Exists) return document;
        List<StarsChange>? orders = null;
        async Task<bool> IsOwnAsync(object? orderer, string collection, string taskDocument, string entryKey)
        {
            if (orderer is string id) return id == device;
            orders ??= await OrdersOfAsync(device);
            return orders.Any(order => order.Collection == collection && order.TaskDocument == taskDocument && order.EntryKey == entryKey);
        }
        if (OrderOutcome.ParseDocumentId(document.Id) is not { } owner)
        {
            var outcome = CommitReview.TryRead(document.Data, OrderOutcome.FromMap);
            var own = outcome != null && await IsOwnAsync(document.Data.GetValueOrDefault(OrdererField), outcome.Collection ?? "", outcome.TaskDocument ?? "", outcome.EntryKey ?? "");
            return own ? document : new DocumentSnapshot(document.Reference, null, 0);
        }
        var shown = new List<string>();
        foreach (var (key, value) in document.Data)
        {
            if (value is IReadOnlyDictionary<string, object?> map && await IsOwnAsync(map.GetValueOrDefault(OrdererField), owner.Collection, owner.TaskDocument, key)) shown.Add(key);
        }
        return new DocumentSnapshot(document.Reference, new FieldMap([.. shown], [.. shown.Select(key => document.Data[key])], plain: true), document.Version);
    }

    private async Task<List<StarsChange>> OrdersOfAsync(string device)
    {
        var orders = new List<StarsChange>();
        foreach (var kind in new[] { StarsChange.LikesOrder, StarsChange.FollowersOrder })
        {
            var found = await names.Collection(StoreLayout.StarsHistory).WhereEqualTo(nameof(StarsChange.DeviceId), device).WhereEqualTo(nameof(StarsChange.Kind), kind)
                .OrderByDescending(nameof(StarsChange.ServerTimeStamp)).Limit(OrdersBook.MAX_ORDERS).GetAsync();
            orders.AddRange(found.Documents.Select(order => CommitReview.TryRead(order.Data, StarsChange.FromMap)).OfType<StarsChange>());
        }
        return orders;
    }
}
