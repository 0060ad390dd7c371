using System.Diagnostics.CodeAnalysis;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Exchange.Accounts;

/// <summary>
/// The one way the signed-in account's balance changes: locally, with its history record, and in the
/// store in one guarded write that keeps what other devices wrote meanwhile. A change that cannot be
/// written is taken back whole, so the stored history always sums to the stored balance.
/// </summary>
[SuppressMessage("Reliability", "CA1001", Justification = "The gate's wait handle is never asked for, so it holds nothing to release; the writer lives as long as the app.")]
internal sealed class AccountWriter
{
    private readonly IDocumentDatabase _database;
    private readonly CollectionReference _users;
    private readonly CollectionReference _history;

    private DocumentReference? _userDocument;
    private DocumentReference? _completedTasksDocument;

    // The account as last read from or written to the store: what this device changed since is its own.
    private UserData? _baseline;

    // Changes the store does not hold yet, each with the id of its history document and how to take it back.
    private readonly List<Unwritten> _unwritten = new();

    // The store's copy of the news flag is being cleared: until then it still says the news was not shown.
    private Task _newsCleared = Task.CompletedTask;

    // One change at a time, applied only while it holds the gate: no write then carries a change
    // that another write may still have to take back.
    private readonly SemaphoreSlim _gate = new(1, 1);

    private readonly PhoneContext _phone;

    public AccountWriter(IDocumentDatabase database, CollectionReference users, CollectionReference history, PhoneContext phone)
    {
        _database = database;
        _users = users;
        _history = history;
        _phone = phone;
    }

    public DocumentReference? UserDocument => _userDocument;

    private string DeviceId => _phone.DeviceId;

    /// <summary>The account was read or created as <paramref name="stored"/>: nothing of this device is unwritten.</summary>
    public void AccountLoaded(DocumentReference reference, UserData stored)
    {
        _userDocument = reference;
        _baseline = stored.Clone();
        _unwritten.Clear();
    }

    public void CompletedTasksLoaded(DocumentReference reference) => _completedTasksDocument = reference;

    public StarsChange NewChange(string kind, int stars, string? item)
    {
        var data = _phone.GameData;
        return new StarsChange
        {
            DeviceId = data.UserData!.DeviceId ?? DeviceId,
            Kind = kind,
            Stars = stars,
            UserName = data.TikTokUserName,
            Item = item,
            ServerTimeStamp = TimeStampValue.ServerMarker,
        };
    }

    /// <summary>
    /// Applies the change to the local balance, with <paramref name="alsoApply"/> for what else it changes,
    /// queues its record and writes the account with whatever <paramref name="stage"/> adds to the same
    /// transaction. When the write fails, or <paramref name="stage"/> declines it, the balance, the record
    /// and <paramref name="alsoUndo"/> are taken back; unless <paramref name="keepWhenDeclined"/> says a
    /// declined change stays to go with a later write. A change that has an id of its own in the world (a
    /// purchase) gives it as <paramref name="historyId"/>: whatever became of an earlier try, it is stored once.
    /// </summary>
    /// <param name="bound">What is left of the user action this change belongs to; a change alone has one store bound.</param>
    public async Task<bool> Apply(StarsChange change, Action? alsoApply = null, Action? alsoUndo = null,
        Func<Transaction, Task<bool>>? stage = null, bool keepWhenDeclined = false, string? historyId = null, ActionBound? bound = null)
    {
        bound ??= ActionBound.Start(_database.CallBound);
        // Waiting for another change's write is part of this one's time.
        if (!await _gate.WaitAsync(bound.Remaining)) throw bound.Expired("The balance write");
        try
        {
            var user = _phone.GameData.UserData!;
            user.StarsAmount += change.Stars;
            alsoApply?.Invoke();
            var pending = new Unwritten(historyId ?? NewHistoryId(), change, () =>
            {
                user.StarsAmount -= change.Stars;
                alsoUndo?.Invoke();
            })
            {
                // An id the caller gives names an outside fact that an earlier run may have stored already.
                MayBeStored = historyId != null,
            };
            _unwritten.Add(pending);
            bool written;
            try
            {
                written = await WriteOnce(pending.Id, stage ?? (_ => Task.FromResult(true)), bound);
            }
            catch
            {
                TakeBack(pending);
                throw;
            }
            if (!written && !keepWhenDeclined) TakeBack(pending);
            return written;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Writes until the outcome is known, within the bound. After a commit in doubt the next attempt reads the
    /// change's history record: found, the change is in and is kept; not found, it is written again under the
    /// same id. A change whose outcome is still unknown when the bound is spent is taken back; should that
    /// commit land after all, the next write finds its records and counts them once.
    /// </summary>
    private async Task<bool> WriteOnce(string historyId, Func<Transaction, Task<bool>> stage, ActionBound bound)
    {
        CommitInDoubtException? doubt = null;
        while (true)
        {
            try
            {
                return await Write(historyId, stage, bound, mayHaveLanded: doubt != null);
            }
            catch (CommitInDoubtException error) when (bound.Remaining > TimeSpan.Zero)
            {
                doubt = error;
                _phone.Log.Warning($"A balance write may or may not have landed; reading it back ({error.Message})");
            }
            catch (StoreTimeoutException) when (doubt != null)
            {
                // The read-back ran out of time: the outcome is as unknown as before it.
                throw doubt;
            }
        }
    }

    /// <summary>
    /// Applies the change locally now; it reaches the store with the next write, or is taken back with
    /// <paramref name="alsoUndo"/> should the store refuse that write.
    /// </summary>
    public void Keep(StarsChange change, Action? alsoApply = null, Action? alsoUndo = null)
    {
        _phone.GameData.UserData!.StarsAmount += change.Stars;
        alsoApply?.Invoke();
        _unwritten.Add(new Unwritten(NewHistoryId(), change, () =>
        {
            _phone.GameData.UserData!.StarsAmount -= change.Stars;
            alsoUndo?.Invoke();
        }));
    }

    /// <summary>Whether a delivery of the account's document carries more than this device last read or wrote of it.</summary>
    public bool Differs(IReadOnlyList<FeedChange> changes)
    {
        if (_baseline is not { } baseline) return false;
        var seen = baseline.ToMap();
        foreach (var change in changes)
        {
            if (change.Kind == ChangeKind.Removed) return true;
            if (change.Whole) seen.Clear();
            foreach (var (name, value) in change.Fields) seen[name] = value;
            foreach (var name in change.RemovedFields) seen.Remove(name);
        }
        try
        {
            return !UserRecordMerge.SameAccount(UserData.FromMap(seen), baseline);
        }
        catch (FormatException)
        {
            return true;
        }
    }

    /// <summary>
    /// Reads the stored account and takes in what another device wrote to it, keeping this device's changes not
    /// stored yet; answers whether anything changed. After a write under way, which reads the store itself.
    /// </summary>
    public async Task<bool> TakeInStored()
    {
        if (_userDocument is not { } reference) return false;
        await _gate.WaitAsync();
        try
        {
            await Task.WhenAny(_newsCleared);
            var stored = await reference.GetAsync();
            if (!stored.Exists || _baseline is not { } baseline || !reference.Equals(_userDocument)) return false;
            var record = UserData.FromMap(stored.Data);
            if (UserRecordMerge.SameAccount(record, baseline)) return false;
            UserRecordMerge.Adopt(_phone.GameData.UserData!, baseline, record);
            _baseline = record.Clone();
            return true;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Takes a change back, locally, unless it is gone from the queue already (written, or taken back).</summary>
    private void TakeBack(Unwritten change)
    {
        if (_unwritten.Remove(change)) change.TakeBack();
    }

    // Fixed when the change is queued: every attempt to write the change writes this one record.
    private static string NewHistoryId() => Guid.NewGuid().ToString("N");

    public void NewReferralShowed()
    {
        _phone.GameData.UserData!.NewReferral = false;
        if (_userDocument == null) return;
        var update = _userDocument.UpdateAsync(new Dictionary<string, object?> { [nameof(UserData.NewReferral)] = false });
        update.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        _newsCleared = update;
        if (_baseline != null) _baseline.NewReferral = false;
    }

    /// <summary>
    /// Puts this device's changes onto the stored account and their records into the history, in one
    /// transaction with whatever <paramref name="stage"/> adds; credits go with the completed-tasks record
    /// that lists them. When <paramref name="stage"/> answers false nothing at all is written. A change whose
    /// record is stored already is in: it is not added again, and its stage (a count-down, an order) not run again.
    /// </summary>
    /// <param name="mayHaveLanded">An earlier attempt of this change may have been stored: its stage waits until its record is looked for.</param>
    private async Task<bool> Write(string historyId, Func<Transaction, Task<bool>> stage, ActionBound bound, bool mayHaveLanded)
    {
        var reference = _userDocument ?? await bound.Within(FindUserDocument(), "The account's lookup");
        var data = _phone.GameData;
        var local = data.UserData!;
        var staged = local.Clone();
        var baseline = _baseline;
        var changes = _unwritten.ToList();
        var completedTasks = changes.Any(pending => pending.Change.IsCredit) ? _completedTasksDocument : null;
        var localTasks = data.UserActionsData!;
        UserData? written = null;
        HashSet<string> landed = [];
        // Known missing once a commit found it gone: it is then written whole.
        var completedTasksGone = false;
        bool committed;
        try
        {
            try
            {
                committed = await RunWrite();
            }
            catch (DocumentNotFoundException) when (completedTasks != null && !completedTasksGone)
            {
                // The one document the write updates without reading it: its lists only grow, so nothing is read
                // of it. Gone meanwhile (another copy removed it), it is written anew; missing again, it was not the one.
                completedTasksGone = true;
                committed = await RunWrite();
            }
        }
        catch (CommitInDoubtException)
        {
            // From now on the record of each change is looked for before the change is written again.
            changes.ForEach(pending => pending.MayBeStored = true);
            throw;
        }
        catch (StoreRefusedException refused)
        {
            // The store judges the write whole, so a change queued earlier may be the one it refuses: every
            // change it carried is taken back, or each later write would carry it and be refused in turn. One
            // whose record is stored already stays, for the next write to count once.
            var takenBack = changes.Where(pending => !landed.Contains(pending.Id)).ToList();
            takenBack.ForEach(TakeBack);
            _phone.Log.Warning($"The store refused a balance write; {takenBack.Count} change(s) taken back ({refused.Rule})");
            throw;
        }
        if (!committed) return false;
        _unwritten.RemoveAll(changes.Contains);
        UserRecordMerge.Adopt(local, staged, written!);
        // The stored account, not the local one: a change kept while this write was under way is not
        // in the store yet and must count as this device's own at the next write.
        _baseline = written!.Clone();
        return true;

        Task<bool> RunWrite() => _database.RunTransactionAsync(bound.Remaining, async transaction =>
        {
            // Read side by side: each read is a round trip of its own, and a credit waits for all of them. Only a change
            // sent in a commit whose outcome was never known can have its record stored already; the others' are not read.
            var snapshotRead = transaction.GetAsync(reference);
            var maybeStored = changes.Where(pending => pending.MayBeStored).ToList();
            var recordsRead = Task.WhenAll(maybeStored.Select(pending => transaction.GetAsync(_history.Document(pending.Id))));
            // A change not yet sent cannot be stored already, so its stage (the entry it counts down) reads beside these.
            var staging = mayHaveLanded ? null : stage(transaction);
            await Task.WhenAll(snapshotRead, recordsRead, staging ?? Task.CompletedTask);
            var snapshot = await snapshotRead;
            var records = await recordsRead;
            landed = maybeStored.Where((_, i) => records[i].Exists).Select(pending => pending.Id).ToHashSet();
            if (staging != null ? !await staging : !landed.Contains(historyId) && !await stage(transaction)) return false;
            if (landed.Count == changes.Count && snapshot.Exists)
            {
                written = UserData.FromMap(snapshot.Data);
                return true;
            }
            written = snapshot.Exists && baseline != null
                ? UserRecordMerge.Merge(WithLanded(baseline, changes, landed), staged, UserData.FromMap(snapshot.Data))
                : staged.Clone();
            written.LastActive = TimeStampValue.ServerMarker;
            transaction.Set(reference, written.ToMap());
            if (completedTasks != null)
            {
                WriteCompletedTasks(transaction, completedTasks, !completedTasksGone, localTasks, changes.Where(pending => !landed.Contains(pending.Id)));
            }
            foreach (var (id, change, _) in changes)
            {
                if (!landed.Contains(id)) transaction.Set(_history.Document(id), change.ToMap());
            }
            return true;
        });
    }

    /// <summary>
    /// The credits' items join the stored done lists as unions: the store adds those it lacks, and nothing
    /// another device stored under the same name is lost. A document gone meanwhile is written anew, whole.
    /// </summary>
    private static void WriteCompletedTasks(Transaction transaction, DocumentReference document, bool exists, UserActionsData local,
        IEnumerable<Unwritten> credits)
    {
        if (!exists)
        {
            var whole = UserActionsData.FromMap(local.ToMap());
            whole.LastActive = TimeStampValue.ServerMarker;
            transaction.Set(document, whole.ToMap());
            return;
        }
        var update = new Dictionary<string, object?>
        {
            [nameof(UserActionsData.DeviceId)] = local.DeviceId,
            [nameof(UserActionsData.LastActive)] = FieldValue.ServerTimestamp,
        };
        var items = credits.Where(pending => pending.Change.IsCredit).Select(pending => pending.Change).ToList();
        AddUnion(update, nameof(UserActionsData.LikedAlready), items.Where(change => change.Kind == StarsChange.Like));
        AddUnion(update, nameof(UserActionsData.FollowedAlready), items.Where(change => change.Kind == StarsChange.Follow));
        transaction.Update(document, update);
    }

    private static void AddUnion(Dictionary<string, object?> update, string list, IEnumerable<StarsChange> credits)
    {
        var items = credits.Select(change => (object?)change.Item).ToArray();
        if (items.Length > 0) update[list] = FieldValue.ArrayUnion(items);
    }

    /// <summary>The baseline as if the changes already stored had been read with it: their stars are not this device's to add.</summary>
    private static UserData WithLanded(UserData baseline, List<Unwritten> changes, HashSet<string> landed)
    {
        var adjusted = baseline.Clone();
        adjusted.StarsAmount += changes.Where(pending => landed.Contains(pending.Id)).Sum(pending => pending.Change.Stars);
        return adjusted;
    }

    private async Task<DocumentReference> FindUserDocument()
    {
        var found = await _users.WhereEqualToAsync(nameof(UserData.DeviceId), DeviceId);
        if (found.Documents.Count == 0) throw new InvalidOperationException("This device has no account in the store.");
        return _userDocument = found.Documents[0].Reference;
    }

    private sealed record Unwritten(string Id, StarsChange Change, Action TakeBack)
    {
        /// <summary>Sent in a commit whose outcome is not known: its record may be stored.</summary>
        public bool MayBeStored { get; set; }
    }
}
