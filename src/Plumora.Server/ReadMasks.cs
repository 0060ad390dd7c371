using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>
/// What of a document a phone is shown: order entries with their orderer's tag for a device id, a done list with
/// the tag of the device that last wrote it (its own id to that device), of an outcomes document only the outcomes
/// of its own orders. Everything else goes out as stored.
/// </summary>
internal sealed class ReadMasks(OrdererTags tags, OrderOutcomeReads outcomes)
{
    public Task<DocumentSnapshot> MaskAsync(string device, DocumentSnapshot document) =>
        document.Reference.Parent.Name == StoreLayout.OrderOutcomes ? outcomes.ShownAsync(device, document) : Task.FromResult(Mask(device, document));

    public DocumentSnapshot Mask(string device, DocumentSnapshot document)
    {
        if (!document.Exists) return document;
        var collection = document.Reference.Parent.Name;
        if (OrderRules.IsTaskCollection(collection))
        {
            return With(document, document.Data.Select(field => (field.Key, tags.Mask(field.Value))));
        }
        if (collection == StoreLayout.UsersTasks && document.Data.GetValueOrDefault(nameof(UserActionsData.DeviceId)) is string writer && writer != device)
        {
            return With(document, document.Data.Select(field => (field.Key, field.Key == nameof(UserActionsData.DeviceId) ? tags.Of(writer) : field.Value)));
        }
        return document;
    }

    /// <summary>A feed's rows of a task collection, each entry's value with its orderer's tag.</summary>
    public List<FeedRow> Mask(string collection, List<FeedRow> rows)
    {
        if (!OrderRules.IsTaskCollection(collection)) return rows;
        return rows.Select(row => row.Value == null || row.Name == null ? row : row with { Value = MaskedValue(row.Value) }).ToList();
    }

    private byte[] MaskedValue(byte[] stored)
    {
        object? value;
        try
        {
            value = DocumentJsonReader.ReadValue(stored);
        }
        catch (Exception error) when (DocumentJsonReader.IsDecodeFailure(error))
        {
            // A damaged value goes out as it is: the phone skips it as its own store would.
            return stored;
        }
        var masked = tags.Mask(value);
        return ReferenceEquals(masked, value) ? stored : DocumentJsonWriter.ToUtf8(masked);
    }

    private static DocumentSnapshot With(DocumentSnapshot document, IEnumerable<(string Key, object? Value)> fields)
    {
        var sorted = fields.OrderBy(field => field.Key, StringComparer.Ordinal).ToArray();
        return new DocumentSnapshot(document.Reference, new FieldMap(sorted.Select(field => field.Key).ToArray(), sorted.Select(field => field.Value).ToArray(), plain: true), document.Version);
    }
}
