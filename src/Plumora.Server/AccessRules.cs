/*
 * Decides what a phone may commit, get, follow, list and look up. A commit goes through three
 * steps in order: QueriesFor names the queries its changes call for, LookupsFor reads their
 * answers from the context to name single documents, and RefuseCommit runs the table over a review
 * built on that context. A row that asks the context for a found or looked-up document relies on
 * those two steps having named it, so a new row may need a new query or lookup as well. The
 * methods that refuse return null to allow, and the broken rule's text otherwise.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Reads;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>
/// The access rules, as a table: each row names a rule and what every commit must satisfy. A commit is refused
/// by the first row it breaks, and that row's name is logged and answered. Rows judge facts that hold over time
/// (kept in the device's facts and in what may happen once), not only the story one commit tells.
/// </summary>
internal sealed class AccessRules : IAccessRules
{
    // The app offers a rewarded video once a minute, counted from the claim; the credit follows the video.
    private static readonly TimeSpan RewardSpacing = TimeSpan.FromSeconds(RewardRules.TIME_PER_REWARD - 10);

    /// <summary>
    /// The table's first row checks the collection of each change against this set, so a commit
    /// that touches a collection not listed here is refused before a later row sees it. A new
    /// collection that phones write has to be added here first.
    /// </summary>
    private static readonly HashSet<string> AppCollections =
        [StoreLayout.Users, StoreLayout.UsersTasks, StoreLayout.LikeTasks, StoreLayout.FollowTasks, StoreLayout.StarsHistory, StoreLayout.OrderOutcomes];

    /// <summary>The kinds of history record a phone writes; a referral's owner is credited by the service.</summary>
    private static readonly HashSet<string> PhoneKinds =
    [
        StarsChange.Like, StarsChange.Follow, StarsChange.Reward, StarsChange.Purchase, StarsChange.Instagram, StarsChange.ReferralUsed,
        StarsChange.LikesOrder, StarsChange.FollowersOrder,
    ];

    /// <summary>
    /// When null, IsReceiptCredit fails at its first test, so a commit holding a purchase record is
    /// refused whole. Commits without one still pass that row, because All over no records is true.
    /// </summary>
    private readonly ReceiptVerifier? _receipts;

    /// <param name="receipts">Checks purchases' receipts; without it no purchase is credited through the service.</param>
    public AccessRules(ReceiptVerifier? receipts = null)
    {
        _receipts = receipts;
        // Built here because the purchase row calls an instance method, which a property
        // initializer cannot do. Order matters: the row that forbids deleting an account stands
        // before the rows that read After without a null check. The balance rows work together:
        // going from 10 to 7 needs records that sum to -3, and a balance already at -5 may rise to
        // -3 though it is still negative, but may not drop to -6.
        WriteRules =
        [
        ("only the app's collections are written", review => review.Changes.All(change => AppCollections.Contains(change.Key.Collection))),
        ("documents keep the shape and size the app writes", review => review.Changes.All(DocumentBounds.Holds)),
        ("an account is made once per device, by it, with no stars, no flags and its own referral code", review =>
            review.Accounts.Where(account => account.Before == null).All(account => AccountRules.IsFreshAccount(review, account))),
        ("an account is never deleted", review => review.Accounts.All(account => account.After != null)),
        ("an account is written only by its own device", review => review.Accounts.Where(account => account.Before != null).All(account =>
            account.Before!.DeviceId == review.Device && account.After!.DeviceId == review.Device)),
        ("the pro flag is never set by a phone, the cheater flag never cleared", review => review.Accounts.All(account =>
            account.After!.IsPro == (account.Before?.IsPro ?? false) && (account.After.IsCheater || !(account.Before?.IsCheater ?? false)))),
        ("the referral and Instagram flags and the own referral code are written once and never cleared", review =>
            review.Accounts.Where(account => account.Before != null).All(account => AccountRules.KeepsOnceFields(review, account))),
        ("history records are only added, each the writer's own, for its account changed with it", review =>
            review.History.All(change => change.Before == null && change.After != null)
            && review.Records.All(record => record.DeviceId == review.Device && PhoneKinds.Contains(record.Kind ?? ""))
            && (review.Records.Count == 0 || review.Accounts.Any(account => account.After!.DeviceId == review.Device))),
        ("a history record carries the time of its commit", review => review.Records.All(record => record.ServerTimeStamp.Kind == TimeStampKind.Time
            && (review.Now - record.ServerTimeStamp.Time.ToDateTime()).Duration() < OrderRules.StampMargin)),
        ("a balance changes only by the history records added with it", review => review.Accounts.All(account =>
            account.After!.StarsAmount - (account.Before?.StarsAmount ?? 0) == review.RecordsOf(account.After.DeviceId).Sum(record => (long)record.Stars))),
        ("a balance never falls below zero", review => review.Accounts.All(account =>
            account.After!.StarsAmount >= 0 || account.After.StarsAmount >= (account.Before?.StarsAmount ?? 0))),
        ("each history record is of a known kind and amount", review => review.Records.All(record => KnownAmount(review, record))),
        ("a rewarded video is credited at most once a minute and once a commit", review => RewardsIn(review) == 0
            || (RewardsIn(review) == 1 && (review.Context.Facts.LastReward is not { } last || review.Now - last >= RewardSpacing))),
        (ServiceRules.CREDITED_ONCE, review => review.Records.Where(record => record.IsCredit)
            .All(record => review.Context.Looked(OnceKeys.Credit(review.Device, record.Kind!, record.Item ?? "")) == null)
            && review.Records.Where(record => record.IsCredit).GroupBy(record => (record.Kind, record.Item)).All(group => group.Count() == 1)),
        ("a credit lowers its order by one, or is for an item whose order has left the book, and adds the item to the done list", OrderRules.CreditsMatch),
        ("a purchase carries an app store receipt of this device, credited once", review => review.Records.Where(record => record.Kind == StarsChange.Purchase)
            .All(record => IsReceiptCredit(review, record))),
        (ServiceRules.REFERRAL_CODE_OWNED, review => review.Records.Where(record => record.Kind == StarsChange.ReferralUsed)
            .All(record => review.Context.Facts.Referral == null && AccountRules.ReferralOwner(review, record.Item!) != null)),
        ("the Instagram bonus is given once per device", review => review.Records.All(record => record.Kind != StarsChange.Instagram || !review.Context.Facts.Instagram)),
        ("a task document holds only order entries and the \"tmp\" it was made with", OrderRules.TaskDocumentsKeepTheirShape),
        ("an order entry is added only by its orderer, with the matching debit", OrderRules.EntriesAddedMatch),
        ("an order's count is lowered by exactly one per credit, nothing else of it changes", OrderRules.EntriesLoweredByOne),
        ("an order is removed only by its last credit or once expired", OrderRules.EntriesRemovedRightly),
        ("an order's outcome is written once: delivered only by the credit that removes its entry", review => review.Changes
            .Where(change => change.Key.Collection == StoreLayout.OrderOutcomes).All(change => OrderRules.OutcomesMatch(review, change))),
        ("a name has one completed-tasks document, made once and empty by a device signed in under it, its name kept and its lists only growing",
            review => review.CompletedTasks.All(change => DoneListRules.Holds(review, change))),
        ];
    }

    /// <summary>The rows, in the order a commit is judged by them.</summary>
    public IReadOnlyList<(string Rule, Func<CommitReview, bool> Holds)> WriteRules { get; }

    /// <summary>Order entries and their outcomes are judged one by one, unless an order is placed: then the whole task document counts.</summary>
    public bool ChecksOnlyUpdatedFields(DocumentKey document, IReadOnlyList<WriteOperation> writes) => document.Collection switch
    {
        StoreLayout.OrderOutcomes => true,
        StoreLayout.LikeTasks or StoreLayout.FollowTasks => !writes.Any(OrderRules.PlacesOrder),
        _ => false,
    };

    /// <summary>
    /// The queries are built by the same helpers the rows use later: AccountsOf and CodeOwners are
    /// called here and again in AccountRules to ask the context for the answer, so both sides must
    /// keep the same arguments. No row has judged the changes yet, which is why missing or empty
    /// items are stepped over here instead of being trusted to be present.
    /// </summary>
    public IEnumerable<StoreQuery> QueriesFor(string device, IReadOnlyList<DocumentChange> changes)
    {
        // A change with no Before and a present After is a newly added document; edited or deleted
        // records need no query, as the table refuses them. The list is made at once so that each
        // record is read from its map only once, though it is walked twice below.
        var records = changes.Where(change => change.Key.Collection == StoreLayout.StarsHistory && change.Before == null && change.After != null)
            .Select(change => CommitReview.Read(change.After, StarsChange.FromMap)!).ToList();
        // A credit that names no order (delivered in full meanwhile) needs the item's order in the history.
        foreach (var record in records.Where(record => record.IsCredit && record.TaskDocument == null && !string.IsNullOrEmpty(record.Item)))
        {
            yield return OrderRules.ItemOrders(record.Item!);
        }
        // The answer is what AccountRules.ReferralOwner picks the credited account from, so
        // without this query a referral could not be matched to its owner.
        foreach (var record in records.Where(record => record.Kind == StarsChange.ReferralUsed && !string.IsNullOrEmpty(record.Item)))
        {
            yield return AccountRules.CodeOwners(record.Item!);
        }
        // One query does for any number of new accounts, as it depends on the device alone.
        // IsFreshAccount then demands that it found nothing and that the commit makes exactly one
        // account.
        if (changes.Any(change => change.Key.Collection == StoreLayout.Users && change.Before == null))
        {
            yield return AccountRules.AccountsOf(device);
        }
        // A missing user name becomes the empty string, so a new completed-tasks document leads to
        // a query even when it names nobody.
        foreach (var change in changes.Where(change => change.Key.Collection == StoreLayout.UsersTasks && change.Before == null && change.After != null))
        {
            yield return DoneListRules.DocumentsOf(CommitReview.Read(change.After, DoneLists.FromMap)!.UserName ?? "");
        }
    }

    /// <summary>
    /// Names documents to be fetched by key, whose answers the rows read through Context.Looked. It
    /// must run after the queries are answered, because the orders of an item are taken from the
    /// context. For the keys of things that may happen once, an absent document is the good answer:
    /// the rows demand null.
    /// </summary>
    public IEnumerable<StoreLookup> LookupsFor(string device, IReadOnlyList<DocumentChange> changes, CommitContext context)
    {
        foreach (var change in changes.Where(change => change.Key.Collection == StoreLayout.StarsHistory && change.Before == null && change.After != null))
        {
            var record = CommitReview.Read(change.After, StarsChange.FromMap)!;
            if (record.IsCredit)
            {
                // The key joins device, kind and item. A second commit crediting the same device
                // with the same kind for the same item asks for the same key, and is refused once
                // a document stands there.
                yield return new StoreLookup(OnceKeys.Credit(device, record.Kind!, record.Item ?? ""), null);
                // Such a credit gives only its item, so the orders come from the history found for
                // it. An item may have several orders, and each one gets its own lookup.
                if (record.TaskDocument == null)
                {
                    foreach (var order in OrderRules.OrdersOf(context, record))
                    {
                        // Asks for the one field that holds this order's entry, as a task document
                        // keeps many orders side by side.
                        yield return new StoreLookup(new DocumentKey(order.Collection!, order.TaskDocument!), [order.EntryKey!]);
                    }
                }
            }
            // Text that does not parse as a receipt gets no lookup; IsReceiptCredit refuses it at
            // the same parse, before it would ask for the answer. The key holds the purchase
            // alone, not the device or product, so one purchase counts once whoever presents it.
            if (record.Kind == StarsChange.Purchase && PurchaseReceipt.Parse(record.Item) is { } receipt)
            {
                yield return new StoreLookup(OnceKeys.Receipt(receipt.PurchaseId), null);
            }
        }
        // The key is made from the name and not from the document's id, so two documents made for
        // one name meet at the same key.
        foreach (var change in changes.Where(change => change.Key.Collection == StoreLayout.UsersTasks && change.Before == null && change.After != null))
        {
            yield return new StoreLookup(OnceKeys.DoneList(CommitReview.Read(change.After, DoneLists.FromMap)!.UserName ?? ""), null);
        }
    }

    /// <summary>
    /// Returns the name of the first broken row, or null when the commit may go ahead. An accepted
    /// commit has a side effect: the service's own writes are added to the review before this
    /// returns.
    /// </summary>
    public string? RefuseCommit(string device, IReadOnlyList<DocumentChange> changes, CommitContext context)
    {
        // The clock is read once, so the rows on time stamps, reward spacing and expiry can judge
        // the commit at one moment. It is UTC, to be compared with the time stamps of the records.
        var review = new CommitReview(device, changes, context, DateTime.UtcNow);
        // The search stops at the first row that fails, so later rows may rely on what earlier
        // ones established. When none fails, the default tuple has a null Rule, which is what
        // marks the commit as accepted.
        var refusal = WriteRules.FirstOrDefault(row => !row.Holds(review)).Rule;
        if (refusal == null)
        {
            // Comes after the judging on purpose: the rows hold for a phone's writes, and would
            // refuse, for example, a change to the account of another device.
            ServiceWrites.Add(review);
        }
        return refusal;
    }

    public string? RefuseGet(string device, DocumentSnapshot document)
    {
        // A missing document has no owner field to compare, so it is allowed whatever its
        // collection.
        if (!document.Exists) return null;
        // The device condition covers both collections named before it. A document without a
        // device field yields null there, which equals no device, so it falls through to the
        // refusal.
        return document.Reference.Parent.Name switch
        {
            StoreLayout.LikeTasks or StoreLayout.FollowTasks or StoreLayout.OrderOutcomes => null,
            // Sign-in is by name alone, so the done list of any name is that of a name a phone may sign in under; its device is masked.
            StoreLayout.UsersTasks => null,
            StoreLayout.Users or StoreLayout.StarsHistory when Equals(document.Data.GetValueOrDefault(nameof(UserData.DeviceId)), device) => null,
            _ => "a phone reads the task collections and its own documents",
        };
    }

    /// <summary>
    /// Has to name the fields RefuseGet reads from a document. The other collections are decided by
    /// their name alone and need none; if RefuseGet starts to look at another field, it belongs
    /// here too.
    /// </summary>
    public IReadOnlyCollection<string> FieldsJudgedOnGet(string collection) =>
        collection is StoreLayout.Users or StoreLayout.StarsHistory ? [nameof(UserData.DeviceId)] : [];

    /// <summary>
    /// Judges the collection only. Which of its documents reach this device is settled by
    /// AudienceOf, so opening a collection here means checking its audience there.
    /// </summary>
    public string? RefuseListen(string device, string collection) =>
        OrderRules.IsTaskCollection(collection) || collection is StoreLayout.Users or StoreLayout.StarsHistory
            ? null
            : "a phone follows the task collections, its own account and its own balance history";

    /// <summary>
    /// The order books are given the name of their remaining-count field, which differs between
    /// likes and follows; accounts and history are given the field that names their owner. A
    /// collection without an arm goes to every phone, so one with private documents needs its own
    /// arm before RefuseListen lets it through.
    /// </summary>
    public FeedAudience AudienceOf(string collection) => collection switch
    {
        StoreLayout.LikeTasks => new OrderBookAudience(nameof(VideoTikTok.LikesLeft)),
        StoreLayout.FollowTasks => new OrderBookAudience(nameof(FollowTask.FollowersLeft)),
        StoreLayout.Users => new OwnDocumentsAudience(nameof(UserData.DeviceId), remembers: true),
        StoreLayout.StarsHistory => new OwnDocumentsAudience(nameof(StarsChange.DeviceId), remembers: false),
        _ => new EveryPhone(),
    };

    /// <summary>
    /// Narrower than RefuseListen: accounts and history may be followed but not listed. A phone
    /// reaches its own through JudgeFind and RefuseQuery, which can compare the device.
    /// </summary>
    public string? RefuseList(string device, string collection) =>
        OrderRules.IsTaskCollection(collection) ? null : "a phone lists only the task collections";

    /// <summary>
    /// The arms are tried from the top. Looking up an account by device passes only with the
    /// caller's own id; another id falls to the refusal at the end. Looking up a referral code is
    /// not refused but answered as if nothing were found, whether or not the code exists.
    /// </summary>
    public FindVerdict JudgeFind(string device, string collection, string field, string text) => (collection, field) switch
    {
        _ when OrderRules.IsTaskCollection(collection) => FindVerdict.Allowed,
        (StoreLayout.Users, nameof(UserData.DeviceId)) when text == device => FindVerdict.Allowed,
        // The service credits a code's owner itself: the phone never sees the owner's account.
        (StoreLayout.Users, nameof(UserData.ReferralCode)) => FindVerdict.AnswerNothing,
        (StoreLayout.UsersTasks, nameof(UserActionsData.UserName)) => FindVerdict.Allowed,
        _ => FindVerdict.Refuse("a phone looks up only its own account, its completed tasks or the task collections"),
    };

    /// <summary>
    /// The first value belongs to the first equality field, so together they pin the read to this
    /// device's records. Anything further in the read only narrows or orders those.
    /// </summary>
    public string? RefuseQuery(string device, OrderedRead read) =>
        read.Collection.Name == StoreLayout.StarsHistory && read.Index.EqualFields[0] == nameof(StarsChange.DeviceId) && read.Values[0] == device
            ? null
            : "a phone reads only its own balance history";

    /// <summary>
    /// Product and stars must match the same pack, so a receipt for a small pack cannot carry the
    /// stars of a large one. The lookup shows the store before this commit, so two records with one
    /// receipt would both find it unused; the count within the commit catches that. The signature
    /// is checked last, after the cheaper tests.
    /// </summary>
    private bool IsReceiptCredit(CommitReview review, StarsChange record) =>
        _receipts is { } receipts && PurchaseReceipt.Parse(record.Item) is { } receipt && receipt.Device == review.Device
        && StarPacks.All.Any(pack => pack.ProductId == receipt.ProductId && pack.Stars == record.Stars)
        && review.Context.Looked(OnceKeys.Receipt(receipt.PurchaseId)) == null
        && review.Records.Count(other => other.Kind == StarsChange.Purchase && PurchaseReceipt.Parse(other.Item)?.PurchaseId == receipt.PurchaseId) == 1
        && receipts.IsSigned(receipt);

    /// <summary>
    /// With no rewards the row passes without looking at the last one; with two or more it fails
    /// however long ago that was.
    /// </summary>
    private static int RewardsIn(CommitReview review) => review.Records.Count(record => record.Kind == StarsChange.Reward);

    /// <summary>
    /// Credits must equal a fixed amount or a pack's stars, while orders must equal the negated
    /// price of what was ordered. A missing or unlisted kind is false. For a purchase this shows
    /// only that some pack has that many stars; IsReceiptCredit ties it to the product bought.
    /// </summary>
    private static bool KnownAmount(CommitReview review, StarsChange record)
    {
        // The account changed in this same commit, or null when there is none. The Instagram and
        // referral arms need it, since they demand that the flag or used code is set by the very
        // commit that brings the bonus.
        var account = review.Accounts.FirstOrDefault(change => change.After!.DeviceId == record.DeviceId);
        return record.Kind switch
        {
            StarsChange.Like => record.Stars == StarAmounts.STARS_PER_LIKE_TASK,
            StarsChange.Follow => record.Stars == StarAmounts.STARS_PER_FOLLOW_TASK,
            StarsChange.Reward => record.Stars == StarAmounts.STARS_PER_REWARD,
            StarsChange.Purchase => StarPacks.All.Any(pack => pack.Stars == record.Stars),
            StarsChange.Instagram => record.Stars == StarAmounts.INSTA_BONUS && account is { After.InstaFollowed: true } && !(account.Before?.InstaFollowed ?? false),
            StarsChange.ReferralUsed => record.Stars == StarAmounts.REFERRAL_BONUS && account != null && Referrals.IsRefCodeValidTemplate(record.Item ?? "")
                && string.IsNullOrEmpty(account.Before?.UsedReferralCode) && account.After!.UsedReferralCode == record.Item && account.After.ReferralCode != record.Item,
            StarsChange.LikesOrder => record.Collection == StoreLayout.LikeTasks && record.Amount >= OrderLimits.MINIMUM_LIKES
                && record.Stars == -StarAmounts.LikesPrice(record.Amount) && OrderRules.OrderEntryMatches(review, record, "LikesAmount", "LikesLeft", "Url"),
            StarsChange.FollowersOrder => record.Collection == StoreLayout.FollowTasks && record.Amount > 0 && record.Amount <= OrderLimits.MAX_FOLLOWERS
                && FollowersPaid(record, account is { After.IsCheater: true }) && OrderRules.OrderEntryMatches(review, record, "FollowersAmount", "FollowersLeft", "CreatorId"),
            _ => false,
        };
    }

    // A flagged account's order is cut to a few followers, at the price of the amount it ordered.
    private static bool FollowersPaid(StarsChange record, bool flagged) =>
        record.Stars == -StarAmounts.FollowersPrice(record.Amount)
        || (flagged && record.Amount == OrderLimits.CHEATER_ORDER_SIZE
            && Enumerable.Range(record.Amount, OrderLimits.MAX_FOLLOWERS - record.Amount + 1).Any(ordered => record.Stars == -StarAmounts.FollowersPrice(ordered)));
}
