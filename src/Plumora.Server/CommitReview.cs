using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>One commit as the access rules look at it: accounts, history records, order entries and done lists.</summary>
internal sealed class CommitReview
{
    public CommitReview(string device, IReadOnlyList<DocumentChange> changes, CommitContext context, DateTime now)
    {
        Device = device;
        Context = context;
        // Must be set before the lists below, because In filters this property.
        Changes = changes;
        Now = now;
        Accounts = In(StoreLayout.Users)
            .Select(change => new AccountChange(change.Key, Read(change.Before, UserData.FromMap), Read(change.After, UserData.FromMap)))
            .ToList();
        History = In(StoreLayout.StarsHistory).ToList();
        // Only created records are parsed. A change to an existing record, or its removal, appears
        // in History alone.
        Records = History.Where(change => change.Before == null && change.After != null).Select(change => StarsChange.FromMap(change.After!)).ToList();
        CompletedTasks = In(StoreLayout.UsersTasks)
            .Select(change => new CompletedTasksChange(change.Key, Read(change.Before, DoneLists.FromMap), Read(change.After, DoneLists.FromMap)))
            .ToList();
        // Both task collections go into one list; each entry carries its collection, so equal
        // document ids stay distinguishable.
        Entries = In(StoreLayout.LikeTasks).Concat(In(StoreLayout.FollowTasks)).SelectMany(EntriesOf).ToList();
    }

    public string Device { get; }

    public CommitContext Context { get; }

    public DateTime Now { get; }

    public IReadOnlyList<DocumentChange> Changes { get; }

    public IReadOnlyList<AccountChange> Accounts { get; }

    public IReadOnlyList<DocumentChange> History { get; }

    /// <summary>History records this commit adds.</summary>
    public IReadOnlyList<StarsChange> Records { get; }

    public IReadOnlyList<CompletedTasksChange> CompletedTasks { get; }

    /// <summary>Every order entry the commit adds, changes or removes (the "tmp" field is no order).</summary>
    public IReadOnlyList<EntryChange> Entries { get; }

    /// <summary>
    /// A null device matches the records that have no DeviceId.
    /// </summary>
    public IEnumerable<StarsChange> RecordsOf(string? device) => Records.Where(record => record.DeviceId == device);

    /// <summary>The record of this commit that names the entry, of the given kinds.</summary>
    public IEnumerable<StarsChange> RecordsNaming(EntryChange entry, params string[] kinds) =>
        Records.Where(record => kinds.Contains(record.Kind) && record.Collection == entry.Collection
            && record.TaskDocument == entry.Document && record.EntryKey == entry.Key);

    /// <summary>Items the caller's done lists gain in this commit, by list.</summary>
    public List<string> Gained(Func<DoneLists, List<string>> list) =>
        CompletedTasks.Where(change => change.After != null)
            .SelectMany(change => list(change.After!).Except(change.Before == null ? [] : list(change.Before)))
            .ToList();

    private IEnumerable<DocumentChange> In(string collection) => Changes.Where(change => change.Key.Collection == collection);

    /// <summary>A stored body as a record; one the app could not have written is refused.</summary>
    public static T? Read<T>(IReadOnlyDictionary<string, object?>? body, Func<IReadOnlyDictionary<string, object?>, T> read) where T : class
    {
        if (body == null) return null;
        try
        {
            return read(body);
        }
        catch (FormatException)
        {
            throw new RuleRefusal("documents keep the shape the app stores");
        }
    }

    /// <summary>A stored body as a record, or null when it cannot be read as one.</summary>
    public static T? TryRead<T>(IReadOnlyDictionary<string, object?> body, Func<IReadOnlyDictionary<string, object?>, T> read) where T : class
    {
        try
        {
            return read(body);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static IEnumerable<EntryChange> EntriesOf(DocumentChange change)
    {
        // A missing document counts as an empty one, so creating a document with two entries
        // yields two additions and deleting it yields two removals.
        var before = change.Before ?? FieldMap.Empty;
        var after = change.After ?? FieldMap.Empty;
        foreach (var key in before.Keys.Union(after.Keys).Where(key => key != StoreLayout.Tmp))
        {
            var old = before.TryGetValue(key, out var was) ? was : null;
            var now = after.TryGetValue(key, out var @is) ? @is : null;
            // Comparing values alone would miss a field stored as null and then removed: old and
            // now are both null, and only the ContainsKey test tells them apart.
            if (!ValueEquality.Equal(old, now) || before.ContainsKey(key) != after.ContainsKey(key))
            {
                // Before is null both for a new entry and for an old value that was no map; the
                // last argument separates them. Text replaced by a map gives Before null and
                // Damaged true, a new key gives Before null and Damaged false.
                yield return new EntryChange(change.Key.Collection, change.Key.Id, key,
                    old as IReadOnlyDictionary<string, object?>, now as IReadOnlyDictionary<string, object?>,
                    before.ContainsKey(key) && old is not IReadOnlyDictionary<string, object?>);
            }
        }
    }
}

internal sealed record AccountChange(DocumentKey Key, UserData? Before, UserData? After);

internal sealed record CompletedTasksChange(DocumentKey Key, DoneLists? Before, DoneLists? After);

/// <summary>A completed-tasks document as the rules read it (the record type needs a running app).</summary>
internal sealed record DoneLists(string? UserName, string? DeviceId, List<string> Followed, List<string> Liked)
{
    /// <summary>
    /// The stored field names come from the property names of UserActionsData, so renaming one
    /// changes what is read here. A null list becomes empty, so Gained can compare without null
    /// checks.
    /// </summary>
    public static DoneLists FromMap(IReadOnlyDictionary<string, object?> map) => new(
        StoredMap.Text(map, nameof(UserActionsData.UserName), null),
        StoredMap.Text(map, nameof(UserActionsData.DeviceId), null),
        StoredMap.TextList(map, nameof(UserActionsData.FollowedAlready), null) ?? [],
        StoredMap.TextList(map, nameof(UserActionsData.LikedAlready), null) ?? []);
}

/// <param name="Damaged">The entry was stored as something other than a map (nothing the app writes).</param>
internal sealed record EntryChange(string Collection, string Document, string Key,
    IReadOnlyDictionary<string, object?>? Before, IReadOnlyDictionary<string, object?>? After, bool Damaged);
