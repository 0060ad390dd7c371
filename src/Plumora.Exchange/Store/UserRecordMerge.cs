using Plumora.Exchange.Records;

namespace Plumora.Exchange.Store;

/// <summary>
/// Puts this device's changes to its account, made since the account was last read or written,
/// onto the account as now stored, so that whatever another device wrote in between survives
/// (a referral bonus, for one). The stored shape stays the whole record.
/// </summary>
internal static class UserRecordMerge
{
    public static UserData Merge(UserData baseline, UserData local, UserData stored) => new()
    {
        DeviceId = stored.DeviceId ?? local.DeviceId,
        StarsAmount = stored.StarsAmount + (local.StarsAmount - baseline.StarsAmount),
        ReferralCode = stored.ReferralCode ?? local.ReferralCode,
        UsedReferralCode = local.UsedReferralCode != baseline.UsedReferralCode ? local.UsedReferralCode : stored.UsedReferralCode,
        NewReferral = local.NewReferral != baseline.NewReferral ? local.NewReferral : stored.NewReferral,
        InstaFollowed = local.InstaFollowed != baseline.InstaFollowed ? local.InstaFollowed : stored.InstaFollowed,
        IsCheater = stored.IsCheater || local.IsCheater,
        IsPro = stored.IsPro,
        LastActive = TimeStampValue.ServerMarker,
        RegistrationDate = stored.RegistrationDate.IsEmpty ? local.RegistrationDate : stored.RegistrationDate,
    };

    /// <summary>Whether two records of the account agree on everything a merge takes from the store.</summary>
    public static bool SameAccount(UserData one, UserData other) =>
        one.StarsAmount == other.StarsAmount && one.UsedReferralCode == other.UsedReferralCode && one.NewReferral == other.NewReferral
        && one.InstaFollowed == other.InstaFollowed && one.IsCheater == other.IsCheater && one.IsPro == other.IsPro
        && one.ReferralCode == other.ReferralCode && one.DeviceId == other.DeviceId;

    /// <summary>
    /// Takes the written record back as the local one, keeping whatever changed locally while the
    /// write was under way (it is written with the next one).
    /// </summary>
    public static void Adopt(UserData current, UserData staged, UserData written)
    {
        current.StarsAmount = written.StarsAmount + (current.StarsAmount - staged.StarsAmount);
        if (current.UsedReferralCode == staged.UsedReferralCode) current.UsedReferralCode = written.UsedReferralCode;
        if (current.NewReferral == staged.NewReferral) current.NewReferral = written.NewReferral;
        if (current.InstaFollowed == staged.InstaFollowed) current.InstaFollowed = written.InstaFollowed;
        current.IsCheater |= written.IsCheater;
        current.IsPro = written.IsPro;
        current.DeviceId = written.DeviceId;
        current.ReferralCode = written.ReferralCode;
        current.LastActive = TimeStampValue.ServerMarker;
        current.RegistrationDate = written.RegistrationDate;
    }
}
