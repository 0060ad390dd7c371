using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>
/// What the service writes with a commit the rules allowed: the facts it established about the device, a document
/// for each thing that may happen only once, and the referral bonus of the code's owner, which no phone writes.
/// </summary>
internal static class ServiceWrites
{
    public static void Add(CommitReview review)
    {
        var writes = review.Context.ServiceWrites;
        var facts = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var record in review.Records)
        {
            switch (record.Kind)
            {
                case StarsChange.Like or StarsChange.Follow:
                    writes.Add(Once(OnceKeys.Credit(review.Device, record.Kind, record.Item ?? "")));
                    break;
                case StarsChange.Purchase:
                    writes.Add(Once(OnceKeys.Receipt(PurchaseReceipt.Parse(record.Item)!.PurchaseId)));
                    break;
                case StarsChange.Reward:
                    facts[DeviceFacts.LastRewardField] = FieldValue.ServerTimestamp;
                    break;
                case StarsChange.Instagram:
                    facts[DeviceFacts.InstagramField] = true;
                    break;
                case StarsChange.ReferralUsed:
                    facts[DeviceFacts.ReferralField] = record.Item;
                    CreditOwner(review, record, writes);
                    break;
            }
        }
        foreach (var account in review.Accounts.Where(account => account.Before == null))
        {
            facts[DeviceFacts.AccountField] = account.Key.Id;
        }
        foreach (var made in review.CompletedTasks.Where(change => change.Before == null))
        {
            writes.Add(Once(OnceKeys.DoneList(made.After!.UserName!)));
        }
        foreach (var outcomes in review.Changes.Where(change => change.Key.Collection == StoreLayout.OrderOutcomes && change.After != null))
        {
            if (WithOrderers(review, outcomes) is { } stamped) writes.Add(stamped);
        }
        if (facts.Count > 0)
        {
            writes.Add(new WriteOperation(new DocumentKey(ServiceCollections.Devices, review.Device), WriteKind.Update, ValueNormalizer.WriteData(facts, allowDelete: false)));
        }
    }

    /// <summary>+20 stars and the news flag for the code's owner, with the history record that explains them.</summary>
    private static void CreditOwner(CommitReview review, StarsChange redeemed, List<WriteOperation> writes)
    {
        var owner = AccountRules.ReferralOwner(review, redeemed.Item!)!;
        writes.Add(new WriteOperation(new DocumentKey(StoreLayout.Users, owner.Id), WriteKind.Update, ValueNormalizer.WriteData(new Dictionary<string, object?>
        {
            [nameof(UserData.StarsAmount)] = FieldValue.Increment(StarAmounts.REFERRAL_BONUS),
            [nameof(UserData.NewReferral)] = true,
        }, allowDelete: false)));
        var bonus = new StarsChange
        {
            DeviceId = owner.Data.GetValueOrDefault(nameof(UserData.DeviceId)) as string,
            Kind = StarsChange.ReferralBonus,
            Stars = StarAmounts.REFERRAL_BONUS,
            UserName = redeemed.UserName,
            Item = redeemed.Item,
            ServerTimeStamp = TimeStampValue.ServerMarker,
        };
        writes.Add(new WriteOperation(new DocumentKey(StoreLayout.StarsHistory, Guid.NewGuid().ToString("N")), WriteKind.Set,
            ValueNormalizer.WriteData(bonus.ToMap(), allowDelete: false)));
    }

    /// <summary>
    /// The outcomes the commit adds, each with the device id of its order's orderer: a phone is shown an outcome by
    /// it, with no lookup (<see cref="OrderOutcomeReads"/>). Written after the phone's own write of them, in place of it.
    /// </summary>
    private static WriteOperation? WithOrderers(CommitReview review, DocumentChange change)
    {
        var stamped = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (OrderOutcome.ParseDocumentId(change.Key.Id) is { } owner)
        {
            var before = change.Before ?? FieldMap.Empty;
            foreach (var (key, value) in change.After!.Where(field => !before.ContainsKey(field.Key)))
            {
                if (value is IReadOnlyDictionary<string, object?> outcome && OrdererOf(review, owner.Collection, owner.TaskDocument, key) is { } orderer)
                {
                    stamped[key] = WithServerTime(outcome, orderer);
                }
            }
        }
        else if (change.Before == null && CommitReview.TryRead(change.After!, OrderOutcome.FromMap) is { } earlier
            && OrdererOf(review, earlier.Collection, earlier.TaskDocument, earlier.EntryKey) is { } orderer)
        {
            // One document an order, as copies of the earlier layout write it.
            stamped[OrderOutcomeReads.OrdererField] = orderer;
        }
        return stamped.Count == 0 ? null : new WriteOperation(change.Key, WriteKind.Update, ValueNormalizer.WriteData(stamped, allowDelete: false));
    }

    private static string? OrdererOf(CommitReview review, string? collection, string? taskDocument, string? key) =>
        review.Entries.FirstOrDefault(entry => entry.After == null && entry.Collection == collection && entry.Document == taskDocument && entry.Key == key)
            ?.Before?.GetValueOrDefault(OrdererTags.DeviceIdField) as string;

    // The commit's own time, as the phone wrote it, rather than the time the rules looked.
    private static Dictionary<string, object?> WithServerTime(IReadOnlyDictionary<string, object?> outcome, string orderer)
    {
        var stamped = outcome.ToDictionary(field => field.Key, field => field.Value, StringComparer.Ordinal);
        if (stamped.ContainsKey(nameof(OrderOutcome.ServerTimeStamp))) stamped[nameof(OrderOutcome.ServerTimeStamp)] = FieldValue.ServerTimestamp;
        stamped[OrderOutcomeReads.OrdererField] = orderer;
        return stamped;
    }

    private static WriteOperation Once(DocumentKey key) =>
        new(key, WriteKind.Set, ValueNormalizer.WriteData(new Dictionary<string, object?> { ["At"] = FieldValue.ServerTimestamp }, allowDelete: false));
}
