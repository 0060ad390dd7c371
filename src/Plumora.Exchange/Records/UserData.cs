/*
 * Carries an account between memory and its stored map. AddOrLoadUser makes or loads it, and
 * CreditOwners reads a code owner's account, changes it and writes it back within a transaction.
 * ToMap and FromMap share the property names as keys, so renaming a property also renames the
 * stored field, and a new property has to be added to both.
 */
namespace Plumora.Exchange.Records;

/// <summary>The account: one document per device in "users".</summary>
public sealed class UserData
{
    public string? DeviceId { get; set; }
    public int StarsAmount { get; set; }
    public string? ReferralCode { get; set; }
    public string? UsedReferralCode { get; set; }
    public bool NewReferral { get; set; }
    public bool InstaFollowed { get; set; }
    public bool IsCheater { get; set; }
    public bool IsPro { get; set; }
    public TimeStampValue LastActive { get; set; }
    public TimeStampValue RegistrationDate { get; set; }

    public Dictionary<string, object?> ToMap() => new()
    {
        [nameof(DeviceId)] = DeviceId,
        [nameof(StarsAmount)] = StarsAmount,
        [nameof(ReferralCode)] = ReferralCode,
        [nameof(UsedReferralCode)] = UsedReferralCode,
        [nameof(NewReferral)] = NewReferral,
        [nameof(InstaFollowed)] = InstaFollowed,
        [nameof(IsCheater)] = IsCheater,
        [nameof(IsPro)] = IsPro,
        [nameof(LastActive)] = LastActive.ToStored(),
        [nameof(RegistrationDate)] = RegistrationDate.ToStored(),
    };

    /// <summary>
    /// A missing field keeps the new record's null, 0, false or empty time. A field of the wrong
    /// type throws FormatException, which Decode turns into DamagedRecordException at sign-in.
    /// Fields not read here are absent from a later ToMap.
    /// </summary>
    public static UserData FromMap(IReadOnlyDictionary<string, object?> map)
    {
        var record = new UserData();
        record.DeviceId = StoredMap.Text(map, nameof(DeviceId), record.DeviceId);
        record.StarsAmount = StoredMap.Integer(map, nameof(StarsAmount), record.StarsAmount);
        record.ReferralCode = StoredMap.Text(map, nameof(ReferralCode), record.ReferralCode);
        record.UsedReferralCode = StoredMap.Text(map, nameof(UsedReferralCode), record.UsedReferralCode);
        record.NewReferral = StoredMap.Flag(map, nameof(NewReferral), record.NewReferral);
        record.InstaFollowed = StoredMap.Flag(map, nameof(InstaFollowed), record.InstaFollowed);
        record.IsCheater = StoredMap.Flag(map, nameof(IsCheater), record.IsCheater);
        record.IsPro = StoredMap.Flag(map, nameof(IsPro), record.IsPro);
        record.LastActive = StoredMap.Time(map, nameof(LastActive), record.LastActive);
        record.RegistrationDate = StoredMap.Time(map, nameof(RegistrationDate), record.RegistrationDate);
        return record;
    }

    /// <summary>
    /// A shallow copy is enough for texts, numbers, flags and time values; a list added as a
    /// property would be shared by both copies.
    /// </summary>
    public UserData Clone() => (UserData)MemberwiseClone();
}
