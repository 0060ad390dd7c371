using Plumora.DocDb.Json;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>
/// How large a document, field and value may be, per collection: what the app writes with a margin. Only what a
/// commit changes is looked at, so an old document is judged by its new parts.
/// </summary>
internal static class DocumentBounds
{
    /// <summary>Names, codes, links and receipts: the app's longest is a video link of about 60 characters, a receipt about 180.</summary>
    public const int MAX_TEXT = 512;

    /// <summary>
    /// A task document holds up to 500 order entries besides "tmp", but phones that place orders at once each pick a
    /// document by the size they last heard of, so the last free places of one document are taken by several: at
    /// 1,000 phones through the service, hundreds of placements a minute found their document one entry over.
    /// </summary>
    public const int MAX_TASK_FIELDS = 2 * StoreLayout.MAX_DOCUMENT_SIZE + 1;

    /// <summary>One order entry (about 250 bytes as the app writes it), or "tmp".</summary>
    public const int MAX_ENTRY_BYTES = 2048;

    /// <summary>Items in one list of a done list: a user who did a task every minute for a month stays far below.</summary>
    public const int MAX_DONE_ITEMS = 50_000;

    /// <summary>Outcomes one task document's outcomes document collects, one per order that ever left it.</summary>
    public const int MAX_OUTCOMES = 50_000;

    private static readonly Dictionary<string, HashSet<string>> RecordFields = new()
    {
        [StoreLayout.Users] = [.. new UserData().ToMap().Keys],
        [StoreLayout.UsersTasks] = [.. new UserActionsData().ToMap().Keys],
        [StoreLayout.StarsHistory] = [.. new StarsChange().ToMap().Keys],
        [StoreLayout.LikeTasks] = [.. new VideoTikTok().ToMap().Keys],
        [StoreLayout.FollowTasks] = [.. new FollowTask().ToMap().Keys],
    };

    private static readonly HashSet<string> OutcomeFields = [.. new OrderOutcome().ToMap().Keys];

    public static bool Holds(DocumentChange change)
    {
        if (change.After == null) return true;
        var changed = change.After.Where(field => change.Before == null || !change.Before.TryGetValue(field.Key, out var old) || !ValueEquality.Equal(old, field.Value));
        return change.Key.Collection switch
        {
            StoreLayout.LikeTasks or StoreLayout.FollowTasks => change.After.Count <= MAX_TASK_FIELDS
                && changed.All(field => field.Value is IReadOnlyDictionary<string, object?> entry
                    && entry.Keys.All(RecordFields[change.Key.Collection].Contains) && IsSmall(entry) && DocumentJsonWriter.ToUtf8(entry).Length <= MAX_ENTRY_BYTES),
            StoreLayout.OrderOutcomes => change.After.Count <= MAX_OUTCOMES
                && changed.All(field => OutcomeFields.Contains(field.Key) ? IsSmall(field.Value) : field.Value is IReadOnlyDictionary<string, object?> entry
                    && entry.Keys.All(OutcomeFields.Contains) && IsSmall(entry)),
            StoreLayout.UsersTasks => change.After.Keys.All(RecordFields[StoreLayout.UsersTasks].Contains)
                && changed.All(field => field.Value is IReadOnlyList<object?> list ? list.Count <= MAX_DONE_ITEMS && list.All(item => item is string { Length: <= MAX_TEXT }) : IsSmall(field.Value)),
            StoreLayout.Users or StoreLayout.StarsHistory => change.After.Keys.All(RecordFields[change.Key.Collection].Contains) && changed.All(field => IsSmall(field.Value)),
            _ => true,
        };
    }

    /// <summary>A plain value, or a flat map of them, with no text longer than <see cref="MAX_TEXT"/>.</summary>
    private static bool IsSmall(object? value) => value switch
    {
        string text => text.Length <= MAX_TEXT,
        IReadOnlyDictionary<string, object?> map => map.Count <= 16 && map.All(field => field.Key.Length <= 64 && field.Value is not (IReadOnlyDictionary<string, object?> or IReadOnlyList<object?>) && IsSmall(field.Value)),
        IReadOnlyList<object?> => false,
        _ => true,
    };
}
