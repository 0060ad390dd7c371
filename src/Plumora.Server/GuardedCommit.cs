using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;
using Plumora.DocDb.Wire;
using static Plumora.Server.RequestParts;

namespace Plumora.Server;

/// <summary>
/// Commits a client's plan only as the rules allow it: reads what the plan touches (judging every read and
/// precondition it carries as a read of its own), works out what it would write, asks the rules, and commits on the
/// condition that nothing it looked at changed meanwhile (otherwise it looks again). The backend stays behind its interface.
/// </summary>
internal sealed class GuardedCommit(IDocumentStore store, Database names, IAccessRules rules, OrdererTags tags)
{
    private const int Attempts = 40;

    private readonly DocumentGates _gates = new();

    /// <summary>False when a document the client's transaction read has changed (it retries, as with any backend).</summary>
    /// <param name="abandoned">Set when the phone stops waiting: it has been told the commit may not land, so it is not tried again, nor sent.</param>
    public async Task<bool> RunAsync(string device, WirePlan wire, CancellationToken abandoned)
    {
        foreach (var key in wire.Writes.Select(write => write.Key).Concat(wire.ReadVersions.Keys).Concat(wire.ReadFields.Keys))
        {
            Guard(key);
        }
        var deviceKey = new DocumentKey(DeviceRegistry.Collection, device);
        using var entered = await _gates.EnterAsync(Gates(wire, deviceKey), abandoned);
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            abandoned.ThrowIfCancellationRequested();
            var keys = wire.Writes.Select(write => write.Key).Concat(wire.ReadVersions.Keys).Concat(wire.ReadFields.Keys).Append(deviceKey).Distinct().ToList();
            var found = new Dictionary<DocumentKey, StoredState>();
            var whole = new Dictionary<DocumentKey, DocumentSnapshot>();
            var fields = new Dictionary<DocumentKey, FieldReads>();
            var stored = new Dictionary<DocumentKey, DocumentSnapshot>();
            foreach (var key in keys)
            {
                var document = names.Collection(key.Collection).Document(key.Id);
                var updated = wire.ReadVersions.ContainsKey(key) ? null : UpdatedFields(wire, key);
                var clientReads = wire.ReadFields.GetValueOrDefault(key);
                var judged = key == deviceKey || !IsRead(wire, key) ? [] : rules.FieldsJudgedOnGet(key.Collection);
                // A document the rules judge whole is read whole when it is written, whatever the client read of it:
                // an array union names only the elements it adds.
                var readWhole = updated == null && (clientReads == null || wire.Writes.Any(write => write.Key == key));
                // A task document holds hundreds of entries; a credit needs only the one it lowers.
                var snapshot = readWhole
                    ? await store.GetAsync(document)
                    : await store.GetFieldsAsync(document, [.. (updated ?? []).Union(clientReads?.Values.Keys ?? Enumerable.Empty<string>()).Union(judged)]);
                if (key != deviceKey && IsRead(wire, key))
                {
                    // What a precondition is compared with is read as surely as a get would read it.
                    Refuse(rules.RefuseGet(device, snapshot));
                }
                if (wire.ReadVersions.TryGetValue(key, out var read) && read != snapshot.Version)
                {
                    // The client's transaction read an older document: it runs again, as with any backend.
                    return false;
                }
                stored[key] = snapshot;
                if (snapshot.Exists)
                {
                    found[key] = new StoredState(snapshot.Version, (FieldMap)snapshot.Data);
                }
                if (updated != null || clientReads != null)
                {
                    fields[key] = Pinned(snapshot, updated ?? [], clientReads == null ? null : Unmasked(key, clientReads, snapshot));
                }
                if (readWhole)
                {
                    whole.TryAdd(key, snapshot);
                }
            }
            var writes = wire.Writes.Select(write => Unmasked(write, stored[write.Key])).ToList();
            var resolved = new CommitPlan(writes, whole, fields).Resolve(found, Timestamp.GetCurrentTimestamp());
            if (resolved == null)
            {
                return false;
            }
            var changes = resolved
                .Select(write =>
                {
                    var before = found.TryGetValue(write.Key, out var state) ? state.Fields : null;
                    return new DocumentChange(write.Key, before, After(write, before));
                })
                .ToList();
            var answers = new Dictionary<StoreQuery, IReadOnlyList<DocumentSnapshot>>();
            foreach (var query in rules.QueriesFor(device, changes).Distinct())
            {
                var candidates = await store.FindTextAsync(names.Collection(query.Collection), query.Field, query.Text);
                answers[query] = candidates.Where(document => Equals(document.Data.GetValueOrDefault(query.Field), query.Text)).ToList();
            }
            var context = new CommitContext(DeviceFacts.From(stored[deviceKey].Exists ? stored[deviceKey].Data : null), answers);
            foreach (var lookup in rules.LookupsFor(device, changes, context).Distinct())
            {
                var document = names.Collection(lookup.Key.Collection).Document(lookup.Key.Id);
                var snapshot = lookup.Fields == null ? await store.GetAsync(document) : await store.GetFieldsAsync(document, lookup.Fields);
                context.Add(lookup.Key, snapshot);
                // What may happen once must still not have happened when the commit lands.
                if (lookup.Fields == null && !stored.ContainsKey(lookup.Key)) whole.TryAdd(lookup.Key, snapshot);
            }
            var refusal = rules.RefuseCommit(device, changes, context);
            if (refusal != null)
            {
                throw new RuleRefusal(refusal);
            }
            if (await store.CommitAsync(new CommitPlan([.. writes, .. context.ServiceWrites], whole, fields), abandoned))
            {
                return true;
            }
            // Another writer got in between (another service process, say): the documents are looked at again after a short random wait.
            await Task.Delay(Random.Shared.Next(1, 1 << Math.Min(attempt, 5)), abandoned);
        }
        return false;
    }

    private static bool IsRead(WirePlan wire, DocumentKey key) => wire.ReadVersions.ContainsKey(key) || wire.ReadFields.ContainsKey(key);

    private IEnumerable<GateKey> Gates(WirePlan wire, DocumentKey deviceKey) =>
        wire.Writes.Select(write => write.Key).Distinct().SelectMany(key =>
            (wire.ReadVersions.ContainsKey(key) ? null : UpdatedFields(wire, key)) is { } updated
                ? updated.Select(field => new GateKey(key, field))
                : [new GateKey(key, null)])
            .Append(new GateKey(deviceKey, null));

    /// <summary>An update of order entries as the phone sent it, each entry with its orderer's device id where the phone copied the tag it was shown.</summary>
    private WriteOperation Unmasked(WriteOperation write, DocumentSnapshot stored)
    {
        if (write.Kind != WriteKind.Update || !OrderRules.IsTaskCollection(write.Key.Collection) || !stored.Exists) return write;
        var data = write.Data!.Fields.ToDictionary(field => field.Key, field => field.Value is FieldValue
            ? field.Value
            : tags.Unmask(field.Value, stored.Data.GetValueOrDefault(field.Key)), StringComparer.Ordinal);
        return new WriteOperation(write.Key, write.Kind, ValueNormalizer.WriteData(data, allowDelete: true));
    }

    private FieldReads Unmasked(DocumentKey key, FieldReads reads, DocumentSnapshot stored) =>
        !OrderRules.IsTaskCollection(key.Collection) ? reads : reads with
        {
            Values = reads.Values.ToDictionary(field => field.Key, field => tags.Unmask(field.Value, stored.Data.GetValueOrDefault(field.Key)), StringComparer.Ordinal),
        };

    /// <summary>The document as the write leaves it (null: none).</summary>
    private static FieldMap? After(DocumentWrite write, FieldMap? before)
    {
        if (write.Kind == DocumentWriteKind.Delete)
        {
            return null;
        }
        var fields = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        if (write.Kind == DocumentWriteKind.Patch && before != null)
        {
            foreach (var (name, value) in before)
            {
                fields[name] = value;
            }
            foreach (var name in write.Deletes)
            {
                fields.Remove(name);
            }
        }
        foreach (var field in write.Fields)
        {
            fields[field.Name] = DocumentJsonReader.ReadValue(field.Value);
        }
        foreach (var union in write.Unions)
        {
            fields[union.Name] = StoredUnion.AddTo(fields.GetValueOrDefault(union.Name), union.Elements);
        }
        return new FieldMap([.. fields.Keys], [.. fields.Values], plain: true);
    }

    /// <summary>The fields the plan updates in the document, when it only updates them and the rules need no more of it.</summary>
    private HashSet<string>? UpdatedFields(WirePlan wire, DocumentKey key)
    {
        var writes = wire.Writes.Where(write => write.Key == key).ToList();
        if (writes.Count == 0 || !rules.ChecksOnlyUpdatedFields(key, wire.Writes) || writes.Any(write => write.Kind != WriteKind.Update))
        {
            return null;
        }
        return writes.SelectMany(write => write.Data!.Fields.Keys).ToHashSet();
    }

    /// <summary>What must still hold of the document at commit: the client's own reads, and the fields as they were judged.</summary>
    private static FieldReads Pinned(DocumentSnapshot snapshot, IReadOnlyCollection<string> updated, FieldReads? client)
    {
        var values = new Dictionary<string, object?>(client?.Values ?? []);
        foreach (var field in updated)
        {
            values.TryAdd(field, snapshot.Data.TryGetValue(field, out var value) ? value : FieldReads.Absent);
        }
        return new FieldReads(client?.Exists ?? snapshot.Exists, values);
    }
}
