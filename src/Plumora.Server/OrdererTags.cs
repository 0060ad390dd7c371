using System.Security.Cryptography;
using System.Text;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;

namespace Plumora.Server;

/// <summary>
/// What phones see in place of an orderer's device id: a tag made with a key only the service holds, the same
/// for every phone and process, so no phone learns an id it could register as. A record written back with its
/// tag (a count-down copies the entry it read) gets its device id back from the stored record.
/// </summary>
internal sealed class OrdererTags(byte[] key)
{
    public const string DeviceIdField = "DeviceId";
    private const string KeyDocument = "tags";
    private const string KeyField = "Key";

    public string Of(string device) =>
        "tag-" + Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(device)))[..24];

    /// <summary>The record (a map) with its device id as the tag; any other value as it is.</summary>
    public object? Mask(object? record) =>
        record is IReadOnlyDictionary<string, object?> map && map.TryGetValue(DeviceIdField, out var device) && device is string id
            ? With(map, Of(id))
            : record;

    /// <summary>What a phone wrote or read of a record, with the stored device id where it carries that id's tag.</summary>
    public object? Unmask(object? written, object? stored) =>
        written is IReadOnlyDictionary<string, object?> map && map.TryGetValue(DeviceIdField, out var tag) && tag is string shown
        && stored is IReadOnlyDictionary<string, object?> old && old.TryGetValue(DeviceIdField, out var device) && device is string id
        && shown == Of(id)
            ? With(map, id)
            : written;

    public static async Task<OrdererTags> LoadOrCreateAsync(IDocumentStore store, Database names)
    {
        var reference = names.Collection(ServiceCollections.Service).Document(KeyDocument);
        for (var attempt = 0; ; attempt++)
        {
            var stored = await store.GetAsync(reference);
            if (stored.Exists && stored.Data.GetValueOrDefault(KeyField) is string hex) return new OrdererTags(Convert.FromHexString(hex));
            var made = RandomNumberGenerator.GetBytes(32);
            var data = ValueNormalizer.WriteData(new Dictionary<string, object?> { [KeyField] = Convert.ToHexStringLower(made) }, allowDelete: false);
            var key = reference.Key;
            var plan = new CommitPlan([new WriteOperation(key, WriteKind.Set, data)], new Dictionary<DocumentKey, DocumentSnapshot> { [key] = stored });
            // Another process may make its key at the same moment: the one that lands is every process's.
            if (await store.CommitAsync(plan, CancellationToken.None)) return new OrdererTags(made);
            if (attempt > 5) throw new InvalidOperationException("The service's tag key could not be stored.");
        }
    }

    private static FieldMap With(IReadOnlyDictionary<string, object?> map, string device)
    {
        var fields = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, value) in map) fields[name] = value;
        fields[DeviceIdField] = device;
        return new FieldMap([.. fields.Keys], [.. fields.Values], plain: true);
    }
}
