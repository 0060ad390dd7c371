namespace Plumora.Platform.DocDb;

/// <summary>
/// An index that serves ordered queries: equality on its text fields, newest first by its timestamp field.
/// Like <see cref="IndexedField"/>, the names are constants of the app's store layout, so the backends spell
/// them into their statements; query values are always parameters.
/// </summary>
internal sealed record OrderedIndex(string Collection, IReadOnlyList<string> EqualFields, string OrderField)
{
    public static readonly IReadOnlyList<OrderedIndex> All =
    [
        new("starsHistory", ["DeviceId"], "ServerTimeStamp"),
        new("starsHistory", ["DeviceId", "Kind"], "ServerTimeStamp"),
    ];

    public string IndexName => $"documents_{Collection}_{string.Join("_", EqualFields)}_by_{OrderField}".ToLowerInvariant();

}
