/*
 * Holds one account's fields and converts them to and from the map stored for it. ToMap and
 * FromMap use the property names as keys, so the two must list the same properties. Clone gives a
 * separate record that can be changed on its own.
 */
namespace Plumora.Records;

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

    /// <summary>
    /// The keys come from nameof, so renaming a property also renames its stored field, and
    /// documents written before would no longer match. The time stamps go through ToStored, since
    /// the map holds their stored form and not the TimeStampValue.
    /// </summary>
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
    /// A property added to the class needs a line here and one in ToMap; with just one of them its
    /// value is lost between saving and reading.
    /// </summary>
    public static UserData FromMap(IReadOnlyDictionary<string, object?> map)
    {
        var record = new UserData();
        StoredMap.Text(map, nameof(DeviceId), v => record.DeviceId = v);
        StoredMap.Integer(map, nameof(StarsAmount), v => record.StarsAmount = v);
        StoredMap.Text(map, nameof(ReferralCode), v => record.ReferralCode = v);
        StoredMap.Text(map, nameof(UsedReferralCode), v => record.UsedReferralCode = v);
        StoredMap.Flag(map, nameof(NewReferral), v => record.NewReferral = v);
        StoredMap.Flag(map, nameof(InstaFollowed), v => record.InstaFollowed = v);
        StoredMap.Flag(map, nameof(IsCheater), v => record.IsCheater = v);
        StoredMap.Flag(map, nameof(IsPro), v => record.IsPro = v);
        StoredMap.Time(map, nameof(LastActive), v => record.LastActive = v);
        StoredMap.Time(map, nameof(RegistrationDate), v => record.RegistrationDate = v);
        return record;
    }

    /// <summary>
    /// Copies member by member, without going through the map. A list or other mutable object added
    /// as a property would be shared by both records.
    /// </summary>
    public UserData Clone() => (UserData)MemberwiseClone();
}
