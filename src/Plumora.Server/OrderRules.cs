/*
 * Judges one proposed commit against the order book, by comparing the history records it writes
 * with the task entries, done lists and outcomes it changes. The checks keep no state and write
 * nothing: they read a CommitReview and answer true or false. Those for added, lowered and removed
 * entries each look at their own sort and pass when there is none, so a caller needs all of them
 * to cover a commit. Credits that name no order also need the item's orders and their task
 * documents, which must be in the commit context before the check runs.
 */
using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>The rows of the access rules about the order book: entries placed, counted down, removed; credits; outcomes.</summary>
internal static class OrderRules
{
    // An order's or a record's stamp is the server's marker, made the commit's time: one from any other time was not written by the app.
    public static readonly TimeSpan StampMargin = TimeSpan.FromMinutes(10);

    public static bool IsTaskCollection(string collection) => collection is StoreLayout.LikeTasks or StoreLayout.FollowTasks;

    /// <summary>
    /// OrdersOf picks its answer out of the context by this query, so the query run beforehand has
    /// to be built here too, from the same item text.
    /// </summary>
    public static StoreQuery ItemOrders(string item) => new(StoreLayout.StarsHistory, nameof(StarsChange.Item), item);

    /// <summary>Whether the write is a history record placing an order (its task document is then judged whole).</summary>
    public static bool PlacesOrder(WriteOperation write) =>
        write.Key.Collection == StoreLayout.StarsHistory && write.Data?.Fields.GetValueOrDefault(nameof(StarsChange.Kind)) is StarsChange.LikesOrder or StarsChange.FollowersOrder;

    /// <summary>The orders of the credit's item, as their history records name them.</summary>
    public static IEnumerable<StarsChange> OrdersOf(CommitContext context, StarsChange credit)
    {
        // Kinds other than Like are taken as follows, so pass only credits.
        var orderKind = credit.Kind == StarsChange.Like ? StarsChange.LikesOrder : StarsChange.FollowersOrder;
        // Unreadable records drop out, as do orders lacking a part of their entry's address, which
        // HasLeft uses without a null check.
        return context.Found(ItemOrders(credit.Item ?? ""))
            .Select(order => CommitReview.TryRead(order.Data, StarsChange.FromMap))
            .OfType<StarsChange>()
            .Where(order => order.Kind == orderKind && order.Item == credit.Item && order.Collection != null && order.TaskDocument != null && order.EntryKey != null);
    }

    /// <summary>
    /// The record must match an entry this same commit creates; one that stood before does not
    /// count. An amount field that is missing or not an integer reads as long.MinValue and cannot
    /// equal the record's, which is above 0 here.
    /// </summary>
    public static bool OrderEntryMatches(CommitReview review, StarsChange record, string amountField, string leftField, string itemField) =>
        record.Left > 0 && record.Left <= record.Amount && review.Entries.Any(entry =>
            entry.Before == null && entry.After != null && entry.Collection == record.Collection && entry.Document == record.TaskDocument
            && entry.Key == record.EntryKey && Integer(entry.After, amountField) == record.Amount && Integer(entry.After, leftField) == record.Left
            && Text(entry.After, itemField) == record.Item);

    /// <summary>Every credit gains its item in the done list once; one naming an order lowers that order, which is of that item; one naming none comes after its order left the book.</summary>
    public static bool CreditsMatch(CommitReview review)
    {
        // Likes and follows are judged apart, each with its own task collection, item field and
        // done list.
        foreach (var (kind, collection, itemField, list) in new (string, string, string, Func<DoneLists, List<string>>)[]
        {
            (StarsChange.Like, StoreLayout.LikeTasks, "Url", lists => lists.Liked),
            (StarsChange.Follow, StoreLayout.FollowTasks, "CreatorId", lists => lists.Followed),
        })
        {
            var credits = review.Records.Where(record => record.Kind == kind).ToList();
            var gained = review.Gained(list);
            // Both sides are compared as sorted lists, so repeats count: credits for A and A do
            // not match gains of A and B. Without credits of this kind, the list may gain nothing.
            if (gained.Count != credits.Count || !credits.Select(credit => credit.Item).Order(StringComparer.Ordinal).SequenceEqual(gained.Order(StringComparer.Ordinal)))
            {
                return false;
            }
            // One order of the item that has left the book is enough, even while others are open.
            // An item with no known order is refused.
            if (credits.Where(credit => credit.TaskDocument == null).Any(credit => !OrdersOf(review.Context, credit).Any(order => HasLeft(review.Context, order))))
            {
                return false;
            }
            foreach (var credit in credits.Where(credit => credit.TaskDocument != null))
            {
                // The entry must be among those this commit changes and have stood before it, so a
                // credit cannot name an order it leaves untouched. How far the count drops is
                // judged by EntriesLoweredByOne and EntriesRemovedRightly.
                var entry = review.Entries.FirstOrDefault(change => change.Collection == collection && change.Document == credit.TaskDocument && change.Key == credit.EntryKey);
                if (credit.Collection != collection || entry?.Before == null || Text(entry.Before, itemField) != credit.Item) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// IsPro must be present and false; a missing one fails. The stamp may lie on either side of
    /// now, but by less than the margin: 9 minutes ahead passes, exactly 10 does not.
    /// </summary>
    public static bool EntriesAddedMatch(CommitReview review) => review.Entries.Where(entry => entry.Before == null && entry.After != null).All(entry =>
        Text(entry.After!, "DeviceId") == review.Device
        && review.RecordsNaming(entry, StarsChange.LikesOrder, StarsChange.FollowersOrder).Count() == 1
        && entry.After!.GetValueOrDefault("IsPro") is false
        && entry.After!.GetValueOrDefault("ServerTimeStamp") is Timestamp placed && (review.Now - placed.ToDateTime()).Duration() < StampMargin);

    /// <summary>
    /// Exactly one credit per entry: two credits naming the same entry in one commit are refused,
    /// whatever the count does.
    /// </summary>
    public static bool EntriesLoweredByOne(CommitReview review) => review.Entries.Where(entry => entry.Before != null && entry.After != null).All(entry =>
        review.RecordsNaming(entry, StarsChange.Like, StarsChange.Follow).Count() == 1 && IsLoweredByOne(entry));

    /// <summary>
    /// A credit may remove an entry only when it takes the last one: with 2 left, the entry has to
    /// be lowered to 1 instead. Damage is tested first, so the fields of a damaged entry are not
    /// read.
    /// </summary>
    public static bool EntriesRemovedRightly(CommitReview review) => review.Entries.Where(entry => entry.After == null).All(entry =>
        entry.Damaged || IsExpired(entry, review.Now)
        || (review.RecordsNaming(entry, StarsChange.Like, StarsChange.Follow).Count() == 1 && Count(entry.Collection, entry.Before!) == 1));

    /// <summary>A task document's fields are entry keys and "tmp"; "tmp" comes with the document and stays as it came.</summary>
    public static bool TaskDocumentsKeepTheirShape(CommitReview review) => review.Changes.Where(change => IsTaskCollection(change.Key.Collection)).All(change =>
    {
        if (change.After == null)
        {
            // Only the pruning pass deletes a task document, once it holds nothing but "tmp".
            return change.Before != null && change.Before.Keys.All(key => key == StoreLayout.Tmp);
        }
        // The whole resulting document is judged, so a stray key already stored refuses any write
        // that leaves it in place.
        if (change.After.Keys.Any(key => key != StoreLayout.Tmp && !StoreLayout.TryReadEntryKey(key, out _))) return false;
        if (change.Before == null) return change.After.ContainsKey(StoreLayout.Tmp) && IsBlankRecord(change.After[StoreLayout.Tmp]);
        var hadTmp = change.Before.TryGetValue(StoreLayout.Tmp, out var tmp);
        return !hadTmp || (change.After.TryGetValue(StoreLayout.Tmp, out var now) && ValueEquality.Equal(tmp, now));
    });

    /// <summary>
    /// An outcomes document of a task document only gains fields, each the outcome of an entry this commit removes.
    /// A document of the earlier layout (one per entry, whole) is still accepted as that layout's copies write it.
    /// </summary>
    public static bool OutcomesMatch(CommitReview review, DocumentChange change)
    {
        // An id that does not parse as a task document's belongs to the earlier layout, where a
        // document may only be created, not changed or deleted.
        if (OrderOutcome.ParseDocumentId(change.Key.Id) is not { } owner)
        {
            return change.Before == null && change.After != null && EarlierOutcomeMatches(review, change);
        }
        if (change.After == null || !IsTaskCollection(owner.Collection)) return false;
        var before = change.Before ?? FieldMap.Empty;
        // Stored outcomes must all survive with equal values; only the new fields are then
        // checked. Going from {a} to {a, b} judges b alone.
        if (before.Any(field => !change.After.TryGetValue(field.Key, out var value) || !ValueEquality.Equal(field.Value, value))) return false;
        return change.After.Where(field => !before.ContainsKey(field.Key)).All(field => field.Value is IReadOnlyDictionary<string, object?> map
            && EntryOutcomeMatches(review, owner.Collection, owner.TaskDocument, field.Key, map));
    }

    private static bool HasLeft(CommitContext context, StarsChange order)
    {
        // A task document that is gone counts as left, like one that no longer holds the entry's
        // key.
        var document = context.Looked(new DocumentKey(order.Collection!, order.TaskDocument!));
        return document == null || !document.ContainsKey(order.EntryKey!);
    }

    /// <summary>"tmp" as the app makes it: an empty record, nothing in it that any phone would be shown.</summary>
    private static bool IsBlankRecord(object? tmp) => tmp is IReadOnlyDictionary<string, object?> map
        && map.Values.All(value => value is null or false or 0L or "" || (value is Timestamp));

    private static bool EntryOutcomeMatches(CommitReview review, string collection, string taskDocument, string key, IReadOnlyDictionary<string, object?> map)
    {
        OrderOutcome outcome;
        try
        {
            // A map that cannot be read as an outcome refuses the commit instead of failing the
            // call.
            outcome = OrderOutcome.FromEntryMap(collection, taskDocument, key, map);
        }
        catch (FormatException)
        {
            return false;
        }
        var removed = review.Entries.FirstOrDefault(entry => entry.After == null && entry.Collection == collection && entry.Document == taskDocument && entry.Key == key);
        // The switch is evaluated only when the entry is removed here. Delivered needs nothing
        // left and the one credit that finished it; Ended may have some left, say 7, but needs a
        // damaged or expired entry.
        return removed != null && outcome.Outcome switch
        {
            OrderOutcome.Delivered => outcome.Left == 0 && review.RecordsNaming(removed, StarsChange.Like, StarsChange.Follow).Count() == 1,
            OrderOutcome.Ended => outcome.Left >= 0 && (removed.Damaged || IsExpired(removed, review.Now)),
            _ => false,
        };
    }

    private static bool EarlierOutcomeMatches(CommitReview review, DocumentChange change)
    {
        var outcome = OrderOutcome.FromMap(change.After!);
        // The id must be the one its own fields produce, so an outcome cannot be filed under
        // another order's id.
        if (change.Key.Id != OrderOutcome.IdOf(outcome.Collection ?? "", outcome.TaskDocument ?? "", outcome.EntryKey ?? "")) return false;
        var removed = review.Entries.FirstOrDefault(entry => entry.After == null && entry.Collection == outcome.Collection
            && entry.Document == outcome.TaskDocument && entry.Key == outcome.EntryKey);
        return removed != null && outcome.Outcome switch
        {
            OrderOutcome.Delivered => review.RecordsNaming(removed, StarsChange.Like, StarsChange.Follow).Count() == 1,
            OrderOutcome.Ended => outcome.Left >= 0 && (removed.Damaged || IsExpired(removed, review.Now)),
            _ => false,
        };
    }

    private static bool IsLoweredByOne(EntryChange entry)
    {
        var countField = CountField(entry.Collection);
        var before = entry.Before!;
        var after = entry.After!;
        // A count of 5 must become 4. Equal field counts, with each other field found again
        // unchanged, mean that nothing was added, dropped or altered beside it.
        return Integer(after, countField) == Integer(before, countField) - 1
            && before.Count == after.Count
            && before.Where(pair => pair.Key != countField).All(pair => after.TryGetValue(pair.Key, out var value) && ValueEquality.Equal(pair.Value, value));
    }

    private static bool IsExpired(EntryChange entry, DateTime now)
    {
        var before = entry.Before!;
        // A follow order above the limit counts as expired at any age, so it may be removed at
        // once.
        if (entry.Collection == StoreLayout.FollowTasks && Integer(before, "FollowersAmount") > OrderLimits.MAX_FOLLOWERS) return true;
        // The age is read twice, from the key and from the stamp below, and either being
        // unreadable or too old is enough. An entry exactly at the limit has not expired yet.
        if (!StoreLayout.TryReadEntryKey(entry.Key, out var placed) || placed < now.AddHours(-OrderLimits.HOURS_TO_DELETE)) return true;
        return before.GetValueOrDefault("ServerTimeStamp") is not Timestamp stamp || stamp.ToDateTime() < now.AddHours(-OrderLimits.HOURS_TO_DELETE);
    }

    private static long Count(string collection, IReadOnlyDictionary<string, object?> entry) => Integer(entry, CountField(collection));

    private static string CountField(string collection) => collection == StoreLayout.LikeTasks ? "LikesLeft" : "FollowersLeft";

    /// <summary>
    /// The fallback lies below any real count, so a missing or non-integer field fails tests such
    /// as "equals 1" or "above the limit".
    /// </summary>
    private static long Integer(IReadOnlyDictionary<string, object?> map, string field) => map.GetValueOrDefault(field) is long number ? number : long.MinValue;

    private static string? Text(IReadOnlyDictionary<string, object?> map, string field) => map.GetValueOrDefault(field) as string;
}
