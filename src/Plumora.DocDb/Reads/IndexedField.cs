namespace Plumora.DocDb.Reads;

/// <summary>
/// A top-level text field that equality queries look up through an index. These names are constants of the
/// app's store layout, so the backends can spell them into their index and query statements; query values
/// are always parameters.
/// </summary>
internal sealed record IndexedField(string Collection, string Field)
{
    public static readonly IReadOnlyList<IndexedField> All =
    [
        new("users", "DeviceId"),
        new("users", "ReferralCode"),
        new("usersTasks", "UserName"),
    ];

    public string IndexName => $"fields_{Collection}_{Field}".ToLowerInvariant();

    public static IndexedField? Find(string collection, string field) =>
        All.FirstOrDefault(index => index.Collection == collection && index.Field == field);
}
