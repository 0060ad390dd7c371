using Plumora.DocDb.Api;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>
/// The access rules, as a table: each row names a rule and what every commit must satisfy. A commit is
/// refused by the first row it breaks, and that row's name is logged and answered. A credit is explained by
/// the order it lowers, or, when that order was delivered in full meanwhile, by the order's record in the history.
/// </summary>
internal sealed class AccessRules : IAccessRules
{
    private const int HOURS_TO_DELETE = OrderLimits.HOURS_TO_DELETE;
    private const int MAX_FOLLOWERS = OrderLimits.MAX_FOLLOWERS;

    // The app offers a rewarded video once a minute, counted from the claim; the credit follows the video.
    private static readonly TimeSpan RewardSpacing = TimeSpan.FromSeconds(RewardRules.TIME_PER_REWARD - 10);

    private static readonly HashSet<string> AppCollections =
        [StoreLayout.Users, StoreLayout.UsersTasks, StoreLayout.LikeTasks, StoreLayout.FollowTasks, StoreLayout.StarsHistory, StoreLayout.OrderOutcomes];

    private static readonly HashSet<string> TaskCollections = [StoreLayout.LikeTasks, StoreLayout.FollowTasks];

    private static readonly (string Rule, Func<CommitReview, bool> Holds)[] WriteRules =
    [
        ("only the app's collections are written", review => review.Changes.All(change => AppCollections.Contains(change.Key.Collection))),
        ("an account is made by its own device, with no stars", review => review.Accounts.Where(account => account.Before == null).All(account =>
            account.After!.DeviceId == review.Device && account.After.StarsAmount == 0 && !account.After.IsPro)),
        ("an account is never deleted", review => review.Accounts.All(account => account.After != null)),
        ("an account is written only by its device, or credited a referral bonus", review => review.Accounts.Where(account => account.Before != null).All(account =>
            (account.Before!.DeviceId == review.Device && account.After!.DeviceId == review.Device) || IsReferralBonus(review, account))),
        ("the pro flag is never set by a phone, the cheater flag never cleared", review => review.Accounts.All(account =>
            account.After!.IsPro == (account.Before?.IsPro ?? false) && (account.After.IsCheater || !(account.Before?.IsCheater ?? false)))),
        ("history records are only added, each for an account changed with it", review =>
            review.History.All(change => change.Before == null && change.After != null)
            && review.Records.All(record => review.Accounts.Any(account => account.After!.DeviceId == record.DeviceId))),
        ("a history record is the writer's own, but for a referral bonus", review =>
            review.Records.All(record => record.DeviceId == review.Device || record.Kind == StarsChange.ReferralBonus)),
        ("a balance changes only by the history records added with it", review => review.Accounts.All(account =>
            account.After!.StarsAmount - (account.Before?.StarsAmount ?? 0) == review.RecordsOf(account.After.DeviceId).Sum(record => (long)record.Stars))),
        ("a balance never falls below zero", review => review.Accounts.All(account =>
            account.After!.StarsAmount >= 0 || account.After.StarsAmount >= (account.Before?.StarsAmount ?? 0))),
        ("each history record is of a known kind and amount", review => review.Records.All(record => KnownAmount(review, record))),
        ("a rewarded video is credited at most once a minute", review => RewardsIn(review) == 0 || review.Context.LastReward is not { } last
            || review.Now - last >= RewardSpacing * RewardsIn(review)),
        ("a credit lowers its order by one, or is for an item once ordered, and adds the item to the done list", review => CreditsMatch(review)),
        ("an order entry is added only by its orderer, with the matching debit", review => review.Entries.Where(entry => entry.Before == null && entry.After != null).All(entry =>
            Text(entry.After!, "DeviceId") == review.Device && review.RecordsNaming(entry, StarsChange.LikesOrder, StarsChange.FollowersOrder).Count() == 1)),
        ("an order's count is lowered by exactly one per credit, nothing else of it changes", review => review.Entries.Where(entry => entry.Before != null && entry.After != null).All(entry =>
            review.RecordsNaming(entry, StarsChange.Like, StarsChange.Follow).Count() == 1 && IsLoweredByOne(entry))),
        ("an order is removed only by its last credit or once expired", review => review.Entries.Where(entry => entry.After == null).All(entry =>
            entry.Damaged || IsExpired(entry, review.Now)
            || (review.RecordsNaming(entry, StarsChange.Like, StarsChange.Follow).Count() == 1 && Count(entry.Collection, entry.Before!) == 1))),
        ("an order's outcome is written once: delivered only by the credit that removes its entry", review => review.Changes
            .Where(change => change.Key.Collection == StoreLayout.OrderOutcomes).All(change => OutcomesMatch(review, change))),
        ("a completed-tasks document is written by a device under its name, and its lists only grow", review => review.CompletedTasks.All(change =>
            change.After != null && change.After.DeviceId == review.Device
            && (change.Before == null
                ? change.After.Followed.Count == 0 && change.After.Liked.Count == 0
                : change.After.UserName == change.Before.UserName
                  && !change.Before.Followed.Except(change.After.Followed).Any() && !change.Before.Liked.Except(change.After.Liked).Any()))),
    ];

    /// <summary>Order entries and their outcomes are judged one by one; the rest of their document plays no part.</summary>
    public bool ChecksOnlyUpdatedFields(string collection) => TaskCollections.Contains(collection) || collection == StoreLayout.OrderOutcomes;

    /// <summary>A credit that names no order (delivered in full meanwhile) needs the item's order in the history.</summary>
    public IEnumerable<StoreQuery> QueriesFor(IReadOnlyList<DocumentChange> changes) =>
        changes.Where(change => change.Key.Collection == StoreLayout.StarsHistory && change.Before == null && change.After != null)
            .Select(change => StarsChange.FromMap(change.After!))
            .Where(record => record.IsCredit && record.TaskDocument == null && !string.IsNullOrEmpty(record.Item))
            .Select(record => ItemOrders(record.Item!));

    public string? RefuseCommit(string device, IReadOnlyList<DocumentChange> changes, CommitContext context)
    {
        var review = new CommitReview(device, changes, context, DateTime.UtcNow);
        var refusal = WriteRules.FirstOrDefault(row => !row.Holds(review)).Rule;
        context.RewardCredited = refusal == null && RewardsIn(review) > 0;
        return refusal;
    }

    public string? RefuseGet(string device, DocumentSnapshot document)
    {
        var collection = document.Reference.Parent.Name;
        if (TaskCollections.Contains(collection) || !document.Exists) return null;
        return collection switch
        {
            // Account ids are unguessable; the referral query hands out the ones a phone may look at.
            StoreLayout.Users or StoreLayout.UsersTasks or StoreLayout.OrderOutcomes => null,
            StoreLayout.StarsHistory when Equals(document.Data.GetValueOrDefault(nameof(StarsChange.DeviceId)), device) => null,
            _ => "a phone reads the task collections and its own documents",
        };
    }

    public IReadOnlyCollection<string> FieldsJudgedOnGet(string collection) =>
        collection == StoreLayout.StarsHistory ? [nameof(StarsChange.DeviceId)] : [];

    public string? RefuseListen(string device, string collection) =>
        TaskCollections.Contains(collection) ? null : "a phone follows only the task collections";

    public string? RefuseList(string device, string collection) =>
        TaskCollections.Contains(collection) ? null : "a phone lists only the task collections";

    public string? RefuseFind(string device, string collection, string field, string text) => (collection, field) switch
    {
        _ when TaskCollections.Contains(collection) => null,
        (StoreLayout.Users, nameof(UserData.DeviceId)) when text == device => null,
        (StoreLayout.Users, nameof(UserData.ReferralCode)) => null,
        (StoreLayout.UsersTasks, nameof(UserActionsData.UserName)) => null,
        _ => "a phone looks up only its own account, a referral code or its completed tasks",
    };

    public string? RefuseQuery(string device, OrderedRead read) =>
        read.Collection.Name == StoreLayout.StarsHistory && read.Index.EqualFields[0] == nameof(StarsChange.DeviceId) && read.Values[0] == device
            ? null
            : "a phone reads only its own balance history";

    /// <summary>
    /// An outcomes document of a task document only gains fields, each the outcome of an entry this commit removes.
    /// A document of the earlier layout (one per entry, whole) is still accepted as that layout's copies write it.
    /// </summary>
    private static bool OutcomesMatch(CommitReview review, DocumentChange change)
    {
        if (OrderOutcome.ParseDocumentId(change.Key.Id) is not { } owner)
        {
            return change.Before == null && change.After != null && EarlierOutcomeMatches(review, change);
        }
        if (change.After == null || !TaskCollections.Contains(owner.Collection)) return false;
        var before = change.Before ?? FieldMap.Empty;
        if (before.Any(field => !change.After.TryGetValue(field.Key, out var value) || !ValueEquality.Equal(field.Value, value))) return false;
        return change.After.Where(field => !before.ContainsKey(field.Key)).All(field => field.Value is IReadOnlyDictionary<string, object?> map
            && EntryOutcomeMatches(review, owner.Collection, owner.TaskDocument, field.Key, map));
    }

    private static bool EntryOutcomeMatches(CommitReview review, string collection, string taskDocument, string key, IReadOnlyDictionary<string, object?> map)
    {
        OrderOutcome outcome;
        try
        {
            outcome = OrderOutcome.FromEntryMap(collection, taskDocument, key, map);
        }
        catch (FormatException)
        {
            return false;
        }
        var removed = review.Entries.FirstOrDefault(entry => entry.After == null && entry.Collection == collection && entry.Document == taskDocument && entry.Key == key);
        return removed != null && outcome.Outcome switch
        {
            OrderOutcome.Delivered => outcome.Left == 0 && review.RecordsNaming(removed, StarsChange.Like, StarsChange.Follow).Count() == 1,
            OrderOutcome.Ended => outcome.Left >= 0,
            _ => false,
        };
    }

    private static bool EarlierOutcomeMatches(CommitReview review, DocumentChange change)
    {
        var outcome = OrderOutcome.FromMap(change.After!);
        if (change.Key.Id != OrderOutcome.IdOf(outcome.Collection ?? "", outcome.TaskDocument ?? "", outcome.EntryKey ?? "")) return false;
        return outcome.Outcome switch
        {
            OrderOutcome.Delivered => review.Entries.Any(entry => entry.After == null && entry.Collection == outcome.Collection
                && entry.Document == outcome.TaskDocument && entry.Key == outcome.EntryKey),
            OrderOutcome.Ended => outcome.Left >= 0,
            _ => false,
        };
    }

    private static StoreQuery ItemOrders(string item) => new(StoreLayout.StarsHistory, nameof(StarsChange.Item), item);

    private static int RewardsIn(CommitReview review) => review.Records.Count(record => record.Kind == StarsChange.Reward);

    /// <summary>Another account's document changed only by +20 stars and the news flag, with its bonus record and the redeemer's.</summary>
    private static bool IsReferralBonus(CommitReview review, AccountChange account)
    {
        var (before, after) = (account.Before!, account.After!);
        var expected = before.Clone();
        expected.StarsAmount += StarAmounts.REFERRAL_BONUS;
        expected.NewReferral = true;
        expected.LastActive = after.LastActive;
        return before.ReferralCode != null && before.DeviceId != review.Device
            && SameAccount(expected, after)
            && review.RecordsOf(before.DeviceId).Count(record => record.Kind == StarsChange.ReferralBonus && record.Item == before.ReferralCode) == 1
            && review.RecordsOf(review.Device).Any(record => record.Kind == StarsChange.ReferralUsed && record.Item == before.ReferralCode);
    }

    private static bool SameAccount(UserData left, UserData right) =>
        left.DeviceId == right.DeviceId && left.StarsAmount == right.StarsAmount && left.ReferralCode == right.ReferralCode
        && left.UsedReferralCode == right.UsedReferralCode && left.NewReferral == right.NewReferral && left.InstaFollowed == right.InstaFollowed
        && left.IsCheater == right.IsCheater && left.IsPro == right.IsPro && left.RegistrationDate.Equals(right.RegistrationDate);

    private static bool KnownAmount(CommitReview review, StarsChange record)
    {
        var account = review.Accounts.FirstOrDefault(change => change.After!.DeviceId == record.DeviceId);
        return record.Kind switch
        {
            StarsChange.Like => record.Stars == StarAmounts.STARS_PER_LIKE_TASK,
            StarsChange.Follow => record.Stars == StarAmounts.STARS_PER_FOLLOW_TASK,
            StarsChange.Reward => record.Stars == StarAmounts.STARS_PER_REWARD,
            StarsChange.Purchase => StarPacks.All.Any(pack => pack.Stars == record.Stars),
            StarsChange.Instagram => record.Stars == StarAmounts.INSTA_BONUS && account is { After.InstaFollowed: true } && !(account.Before?.InstaFollowed ?? false),
            StarsChange.ReferralUsed => record.Stars == StarAmounts.REFERRAL_BONUS && account != null && Referrals.IsRefCodeValidTemplate(record.Item ?? "") && string.IsNullOrEmpty(account.Before?.UsedReferralCode)
                && !string.IsNullOrEmpty(record.Item) && account.After!.UsedReferralCode == record.Item && account.After.ReferralCode != record.Item,
            StarsChange.ReferralBonus => record.Stars == StarAmounts.REFERRAL_BONUS,
            StarsChange.LikesOrder => record.Collection == StoreLayout.LikeTasks && record.Amount >= OrderLimits.MINIMUM_LIKES
                && record.Stars == -StarAmounts.LikesPrice(record.Amount) && OrderEntryMatches(review, record, "LikesAmount", "LikesLeft"),
            StarsChange.FollowersOrder => record.Collection == StoreLayout.FollowTasks && record.Amount > 0
                && record.Stars == -StarAmounts.FollowersPrice(record.Amount) && OrderEntryMatches(review, record, "FollowersAmount", "FollowersLeft"),
            _ => false,
        };
    }

    private static bool OrderEntryMatches(CommitReview review, StarsChange record, string amountField, string leftField) =>
        record.Left > 0 && record.Left <= record.Amount && review.Entries.Any(entry =>
            entry.Before == null && entry.After != null && entry.Collection == record.Collection && entry.Document == record.TaskDocument
            && entry.Key == record.EntryKey && Integer(entry.After, amountField) == record.Amount && Integer(entry.After, leftField) == record.Left);

    /// <summary>Every credit gains its item in the done list once; one naming an order lowers that order, which is of that item.</summary>
    private static bool CreditsMatch(CommitReview review)
    {
        foreach (var (kind, collection, itemField, list) in new (string, string, string, Func<DoneLists, List<string>>)[]
        {
            (StarsChange.Like, StoreLayout.LikeTasks, "Url", lists => lists.Liked),
            (StarsChange.Follow, StoreLayout.FollowTasks, "CreatorId", lists => lists.Followed),
        })
        {
            var credits = review.Records.Where(record => record.Kind == kind).ToList();
            var gained = review.Gained(list);
            if (gained.Count != credits.Count || !credits.Select(credit => credit.Item).Order(StringComparer.Ordinal).SequenceEqual(gained.Order(StringComparer.Ordinal)))
            {
                return false;
            }
            var orderKind = kind == StarsChange.Like ? StarsChange.LikesOrder : StarsChange.FollowersOrder;
            if (credits.Where(credit => credit.TaskDocument == null).Any(credit => !review.Context.Found(ItemOrders(credit.Item ?? ""))
                    .Any(order => Equals(order.Data.GetValueOrDefault(nameof(StarsChange.Kind)), orderKind))))
            {
                return false;
            }
            foreach (var credit in credits.Where(credit => credit.TaskDocument != null))
            {
                var entry = review.Entries.FirstOrDefault(change => change.Collection == collection && change.Document == credit.TaskDocument && change.Key == credit.EntryKey);
                if (credit.Collection != collection || entry?.Before == null || Text(entry.Before, itemField) != credit.Item) return false;
            }
        }
        return true;
    }

    private static bool IsLoweredByOne(EntryChange entry)
    {
        var countField = CountField(entry.Collection);
        var before = entry.Before!;
        var after = entry.After!;
        return Integer(after, countField) == Integer(before, countField) - 1
            && before.Count == after.Count
            && before.Where(pair => pair.Key != countField).All(pair => after.TryGetValue(pair.Key, out var value) && ValueEquality.Equal(pair.Value, value));
    }

    private static bool IsExpired(EntryChange entry, DateTime now)
    {
        var before = entry.Before!;
        if (entry.Collection == StoreLayout.FollowTasks && Integer(before, "FollowersAmount") > MAX_FOLLOWERS) return true;
        return before.GetValueOrDefault("ServerTimeStamp") is not Timestamp placed || placed.ToDateTime() < now.AddHours(-HOURS_TO_DELETE);
    }

    private static long Count(string collection, IReadOnlyDictionary<string, object?> entry) => Integer(entry, CountField(collection));

    private static string CountField(string collection) => collection == StoreLayout.LikeTasks ? "LikesLeft" : "FollowersLeft";

    private static long Integer(IReadOnlyDictionary<string, object?> map, string field) => map.GetValueOrDefault(field) is long number ? number : long.MinValue;

    private static string? Text(IReadOnlyDictionary<string, object?> map, string field) => map.GetValueOrDefault(field) as string;
}
