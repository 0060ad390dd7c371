/*
 * Reads the store's collections into memory and compares them with each other, adding each
 * mismatch to an AuditReport. The stars history is the yardstick: balances, order entries, done
 * lists and the app's own order lists are each checked against it. RunAsync loads everything once
 * and hands it to the checks, which do not depend on one another and go on after a mismatch, so
 * one run shows them all. The reads are separate, not one snapshot, so nothing may write to the
 * store meanwhile.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plumora.DocDb.Api;
using Plumora.Exchange.Orders;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;

namespace Plumora.Simulator;

/// <summary>
/// Checks the shared store from its documents alone: every order delivered exactly as many times as
/// credits name it, every balance equal to its own history, nothing below zero, the done lists in
/// step with the credits, and each account's "My orders" showing what the store holds.
/// </summary>
public static class StoreAudit
{
    /// <summary>
    /// The star amounts a purchase may add; a pack of another size is reported until it is listed
    /// here. PhoneUser buys the 500 one.
    /// </summary>
    private static readonly HashSet<int> Packs = [100, 500, 1200, 3000];

    public static async Task<AuditReport> RunAsync(IDocumentDatabase database)
    {
        var report = new AuditReport();
        // The documents are kept beside the mapped changes because CheckMyOrdersAsync needs their
        // ids.
        var historyDocuments = (await database.Collection(StoreLayout.StarsHistory).GetAsync()).Documents.ToList();
        var history = historyDocuments.Select(document => StarsChange.FromMap(document.Data)).ToList();
        var users = (await database.Collection(StoreLayout.Users).GetAsync()).Documents
            .Select(document => UserData.FromMap(document.Data)).ToList();
        var likes = await EntriesAsync(database, StoreLayout.LikeTasks, map => VideoTikTok.FromMap(map).LikesLeft);
        var follows = await EntriesAsync(database, StoreLayout.FollowTasks, map => FollowTask.FromMap(map).FollowersLeft);
        // The collection is part of each key, so a like entry and a follow entry with the same
        // document and key do not clash; ToDictionary would throw if they did.
        var entries = likes.Concat(follows).ToDictionary();
        var doneLists = (await database.Collection(StoreLayout.UsersTasks).GetAsync()).Documents.ToList();

        report.Accounts = users.Count;
        report.Credits = history.Count(change => change.IsCredit);
        // These credits count in the total and in the balances, but name no entry, so CheckOrders
        // leaves them out.
        report.CreditsWithoutOrder = history.Count(change => change.IsCredit && change.EntryKey == null);
        CheckAmounts(history, users, report);
        CheckBalances(history, users, report);
        CheckOrders(history, entries, report);
        CheckDoneLists(history, doneLists, report);
        await CheckMyOrdersAsync(database, historyDocuments, users, entries, report);
        return report;
    }

    /// <summary>Each order entry's remaining count, by collection, task document and key.</summary>
    private static async Task<Dictionary<(string, string, string), int>> EntriesAsync(IDocumentDatabase database, string collection,
        Func<IReadOnlyDictionary<string, object?>, int> left)
    {
        var entries = new Dictionary<(string, string, string), int>();
        foreach (var document in (await database.Collection(collection).GetAsync()).Documents)
        {
            foreach (var (key, value) in document.Data)
            {
                // A task document mixes entries with other fields: the Tmp key and values that are
                // not maps are passed over.
                if (key != StoreLayout.Tmp && value is IReadOnlyDictionary<string, object?> map)
                    entries.Add((collection, document.Id, key), left(map));
            }
        }

        return entries;
    }

    /// <summary>
    /// The key shared by entries, orders and credits, so it must be built as in EntriesAsync.
    /// Callers filter out changes without an EntryKey first; a missing document id becomes an empty
    /// string.
    /// </summary>
    private static (string, string, string) EntryOf(StarsChange change) => (change.Collection!, change.TaskDocument ?? "", change.EntryKey!);

    /// <summary>Each kind of change moves the balance by what the app pays or charges for it.</summary>
    private static void CheckAmounts(List<StarsChange> history, List<UserData> users, AuditReport report)
    {
        // Accounts marked as cheaters are exempt from the price check on follower orders, and from
        // no other.
        var cheaters = users.Where(user => user.IsCheater).Select(user => user.DeviceId).ToHashSet();
        foreach (var change in history)
        {
            // Orders are charges and so negative: 30 likes must give -30 times STARS_PER_LIKE,
            // computed as long so that a large amount cannot overflow. A kind with no arm here
            // counts as wrong, so a new kind of change needs one.
            var right = change.Kind switch
            {
                StarsChange.Like => change.Stars == 1,
                StarsChange.Follow => change.Stars == 2,
                StarsChange.Reward => change.Stars == StarAmounts.STARS_PER_REWARD,
                StarsChange.Instagram => change.Stars == 10,
                StarsChange.ReferralUsed or StarsChange.ReferralBonus => change.Stars == 20,
                StarsChange.Purchase => Packs.Contains(change.Stars),
                StarsChange.LikesOrder => change.Stars == -(long)change.Amount * StarAmounts.STARS_PER_LIKE,
                StarsChange.FollowersOrder => change.Stars == -StarAmounts.FollowersPrice(change.Amount) || cheaters.Contains(change.DeviceId),
                _ => false,
            };
            if (!right) report.Difference($"{change.Kind} of {change.UserName} changed the balance by {change.Stars}");
        }
    }

    private static void CheckBalances(List<StarsChange> history, List<UserData> users, AuditReport report)
    {
        // Summed as long, so many changes cannot overflow. A missing device id becomes an empty
        // string, here and in the lookups below, as a dictionary key cannot be null.
        var sums = history.GroupBy(change => change.DeviceId ?? "").ToDictionary(group => group.Key, group => group.Sum(change => (long)change.Stars));
        foreach (var user in users)
        {
            // An account without history gets 0 and must hold 0. One with changes of +500, +2 and
            // +1 must hold 503.
            var explained = sums.GetValueOrDefault(user.DeviceId ?? "");
            if (user.StarsAmount != explained) report.Difference($"account {user.DeviceId} holds {user.StarsAmount} stars, its history gives {explained}");
            // Checked apart from the sum, as a history can itself add up to less than zero.
            if (user.StarsAmount < 0) report.Difference($"account {user.DeviceId} holds {user.StarsAmount} stars");
        }
        // The loop above starts from accounts, so changes of a device that has none would go
        // unseen without this.
        foreach (var device in sums.Keys.Except(users.Select(user => user.DeviceId ?? "")))
            report.Difference($"history of {device}, which has no account");
    }

    /// <summary>For every order: the count it was placed with, minus what is left, equals the credits that name it.</summary>
    private static void CheckOrders(List<StarsChange> history, Dictionary<(string, string, string), int> entries, AuditReport report)
    {
        var orders = new Dictionary<(string, string, string), StarsChange>();
        // Each order needs an entry of its own, or its credits could not be told from another's.
        // On a clash the first order stays and the second is reported.
        foreach (var order in history.Where(change => change.Kind is StarsChange.LikesOrder or StarsChange.FollowersOrder && change.EntryKey != null))
            if (!orders.TryAdd(EntryOf(order), order)) report.Difference($"two orders placed as the entry {order.EntryKey} of one task document");
        var credited = history.Where(change => change.IsCredit && change.EntryKey != null)
            .GroupBy(EntryOf).ToDictionary(group => group.Key, group => group.Count());
        report.Orders = orders.Count;
        foreach (var (entry, order) in orders)
        {
            // A missing entry means that nothing is left. An order of 30 with 12 left has 18
            // delivered and needs 18 credits; with its entry gone it needs 30.
            var left = entries.TryGetValue(entry, out var stored) ? stored : 0;
            if (left < 0) report.Difference($"order {entry.Item3} has {left} left");
            var delivered = order.Left - left;
            var credits = credited.GetValueOrDefault(entry);
            if (delivered != credits) report.Difference($"order {entry.Item3} of {order.UserName}: {order.Left} ordered, {left} left, {credits} credited");
            // Adds what the remaining counts say, not the credits, so the total stands apart from
            // the figure it is compared with.
            report.Delivered += delivered;
        }
        // The loop above starts from the orders; these two look the other way, for entries and
        // credits that belong to none of them.
        foreach (var entry in entries.Keys.Where(entry => !orders.ContainsKey(entry)))
            report.Difference($"the entry {entry.Item3} in {entry.Item1} was placed by no recorded order");
        foreach (var entry in credited.Keys.Where(entry => !orders.ContainsKey(entry)))
            report.Difference($"credits name the entry {entry.Item3}, which no recorded order placed");
    }

    /// <summary>Each account's "My orders" gives every order the credits that name it and the state its entry is in.</summary>
    private static async Task CheckMyOrdersAsync(IDocumentDatabase database, List<DocumentSnapshot> historyDocuments, List<UserData> users,
        Dictionary<(string, string, string), int> entries, AuditReport report)
    {
        // Keyed by history document id and not by entry, because that id is what OrdersBook gives
        // for each order it lists.
        var orders = historyDocuments.Select(document => (document.Id, Change: StarsChange.FromMap(document.Data)))
            .Where(order => order.Change.Kind is StarsChange.LikesOrder or StarsChange.FollowersOrder && order.Change.EntryKey != null)
            .ToDictionary(order => order.Id, order => order.Change, StringComparer.Ordinal);
        var credited = historyDocuments.Select(document => StarsChange.FromMap(document.Data))
            .Where(change => change.IsCredit && change.EntryKey != null)
            .GroupBy(EntryOf).ToDictionary(group => group.Key, group => group.Count());
        foreach (var user in users)
        {
            // The app's own order list, refreshed from the store for each account, so this tests
            // the code that users see as well as the data. Its log output is discarded.
            var book = new OrdersBook(database, user.DeviceId ?? "", TimeProvider.System, NullLogger.Instance);
            await book.RefreshAsync();
            var placed = orders.Values.Count(order => order.DeviceId == user.DeviceId);
            // The list is capped: an account with more than MAX_ORDERS orders must show exactly
            // MAX_ORDERS.
            if (book.Orders.Count != Math.Min(placed, OrdersBook.MAX_ORDERS))
                report.Difference($"My orders of {user.DeviceId} lists {book.Orders.Count} orders, the store holds {placed}");
            foreach (var shown in book.Orders)
            {
                if (!orders.TryGetValue(shown.Id, out var order))
                {
                    report.Difference($"My orders of {user.DeviceId} shows {shown.Id}, which is no order");
                    continue;
                }
                var entry = EntryOf(order);
                var credits = credited.GetValueOrDefault(entry);
                // The presence of the entry decides, not its count: an order is delivered once its
                // entry is gone from the task document.
                var state = entries.ContainsKey(entry) ? OrderState.InProgress : OrderState.Delivered;
                if (shown.Delivered != credits || shown.Ordered != order.Left || shown.State != state)
                    report.Difference($"My orders shows {shown.Delivered} / {shown.Ordered} {shown.State} for order {entry.Item3} of {order.UserName}: {credits} / {order.Left} {state} in the store");
            }
        }
    }

    /// <summary>Each user's done lists hold exactly the links and creators of that user's credits.</summary>
    private static void CheckDoneLists(List<StarsChange> history, List<DocumentSnapshot> doneLists, AuditReport report)
    {
        // A lookup gives an empty sequence for an unknown key, so a user without credits must have
        // empty lists.
        var credits = history.Where(change => change.IsCredit).ToLookup(change => (change.UserName, change.Kind));
        foreach (var document in doneLists)
        {
            var name = document.Data.GetValueOrDefault(nameof(UserActionsData.UserName)) as string;
            foreach (var (kind, field) in new[] { (StarsChange.Like, nameof(UserActionsData.LikedAlready)), (StarsChange.Follow, nameof(UserActionsData.FollowedAlready)) })
            {
                // A missing field counts as an empty list. Both sides are sorted, so order does
                // not matter but repeats do: an item credited twice must be listed twice.
                var listed = (document.Data.GetValueOrDefault(field) as IEnumerable<object?> ?? []).Select(item => item as string).Order().ToList();
                var items = credits[(name, kind)].Select(change => change.Item).Order().ToList();
                if (!listed.SequenceEqual(items))
                    report.Difference($"{name}'s {field} lists {listed.Count} items, the history credits {items.Count}");
            }
        }
        // The loop above sees only users with a done list document; this finds credited names that
        // have none.
        var named = doneLists.Select(document => document.Data.GetValueOrDefault(nameof(UserActionsData.UserName)) as string).ToHashSet();
        foreach (var name in credits.Select(group => group.Key.UserName).Distinct().Where(name => !named.Contains(name)))
            report.Difference($"credits of {name}, who has no done list");
    }
}
