using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;
using Plumora.DocDb.Wire;

namespace Plumora.Server;

/// <summary>
/// Commits a client's plan only as the rules allow it: reads what the plan touches, works out what it would
/// write, asks the rules, and commits on the condition that nothing it looked at changed meanwhile (otherwise
/// it looks again). The backend stays behind its interface.
/// </summary>
internal sealed class GuardedCommit(IDocumentStore store, Database names, IAccessRules rules)
{
    private const int Attempts = 40;

    private readonly DocumentGates _gates = new();

    /// <summary>False when a document the client's transaction read has changed (it retries, as with any backend).</summary>
    /// <param name="abandoned">Set when the phone stops waiting: it has been told the commit may not land, so it is not tried again, nor sent.</param>
    public async Task<bool> RunAsync(string device, WirePlan wire, CancellationToken abandoned)
    {
        var deviceKey = new DocumentKey(DeviceRegistry.Collection, device);
        using var entered = await _gates.EnterAsync(Gates(wire, deviceKey), abandoned);
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            abandoned.ThrowIfCancellationRequested();
            var keys = wire.Writes.Select(write => write.Key).Concat(wire.ReadVersions.Keys).Concat(wire.ReadFields.Keys).Append(deviceKey).Distinct().ToList();
            var found = new Dictionary<DocumentKey, StoredState>();
            var whole = new Dictionary<DocumentKey, DocumentSnapshot>();
            var fields = new Dictionary<DocumentKey, FieldReads>(wire.ReadFields);
            foreach (var key in keys)
            {
                var document = names.Collection(key.Collection).Document(key.Id);
                var updated = wire.ReadVersions.ContainsKey(key) ? null : UpdatedFields(wire, key);
                var clientReads = wire.ReadFields.GetValueOrDefault(key);
                // A task document holds hundreds of entries; a credit needs only the one it lowers.
                var snapshot = updated == null
                    ? await store.GetAsync(document)
                    : await store.GetFieldsAsync(document, [.. updated.Union(clientReads?.Values.Keys ?? Enumerable.Empty<string>(), StringComparer.Ordinal)]);
                if (wire.ReadVersions.TryGetValue(key, out var read) && read != snapshot.Version)
                {
                    // The client's transaction read an older document: it runs again, as with any backend.
                    return false;
                }
                if (snapshot.Exists)
                {
                    found[key] = new StoredState(snapshot.Version, (FieldMap)snapshot.Data);
                }
                if (updated != null)
                {
                    fields[key] = Pinned(snapshot, updated, clientReads);
                }
                else
                {
                    whole.TryAdd(key, snapshot);
                }
            }
            var plan = new CommitPlan(wire.Writes, whole, fields);
            var writes = plan.Resolve(found, Timestamp.GetCurrentTimestamp());
            if (writes == null)
            {
                return false;
            }
            var changes = writes
                .Select(write =>
                {
                    var before = found.TryGetValue(write.Key, out var state) ? state.Fields : null;
                    return new DocumentChange(write.Key, before, After(write, before));
                })
                .ToList();
            var answers = new Dictionary<StoreQuery, IReadOnlyList<DocumentSnapshot>>();
            foreach (var query in rules.QueriesFor(changes).Distinct())
            {
                var candidates = await store.FindTextAsync(names.Collection(query.Collection), query.Field, query.Text);
                answers[query] = candidates.Where(document => Equals(document.Data.GetValueOrDefault(query.Field), query.Text)).ToList();
            }
            var record = new CommitContext(found.TryGetValue(deviceKey, out var registered)
                && registered.Fields.GetValueOrDefault(DeviceRegistry.LastRewardField) is Timestamp time ? time.ToDateTime() : null, answers);
            var refusal = rules.RefuseCommit(device, changes, record);
            if (refusal != null)
            {
                throw new RuleRefusal(refusal);
            }
            if (record.RewardCredited)
            {
                // The time goes in with the credit, checked against the same version, so two processes cannot both allow one.
                var stamp = ValueNormalizer.WriteData(new Dictionary<string, object?> { [DeviceRegistry.LastRewardField] = FieldValue.ServerTimestamp }, allowDelete: false);
                plan = new CommitPlan([.. wire.Writes, new WriteOperation(deviceKey, WriteKind.Update, stamp)], whole, fields);
            }
            if (await store.CommitAsync(plan, abandoned))
            {
                return true;
            }
            // Another writer got in between (another service process, say): the documents are looked at again after a short random wait.
            await Task.Delay(Random.Shared.Next(1, 1 << Math.Min(attempt, 5)), abandoned);
        }
        return false;
    }

    private IEnumerable<GateKey> Gates(WirePlan wire, DocumentKey deviceKey) =>
        wire.Writes.Select(write => write.Key).Distinct().SelectMany(key =>
            (wire.ReadVersions.ContainsKey(key) ? null : UpdatedFields(wire, key)) is { } updated
                ? updated.Select(field => new GateKey(key, field))
                : [new GateKey(key, null)])
            .Append(new GateKey(deviceKey, null));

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
        return new FieldMap([.. fields.Keys], [.. fields.Values], plain: true);
    }

    /// <summary>The fields the plan updates in the document, when it only updates them and the rules need no more of it.</summary>
    private HashSet<string>? UpdatedFields(WirePlan wire, DocumentKey key)
    {
        var writes = wire.Writes.Where(write => write.Key == key).ToList();
        if (writes.Count == 0 || !rules.ChecksOnlyUpdatedFields(key.Collection) || writes.Any(write => write.Kind != WriteKind.Update))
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
