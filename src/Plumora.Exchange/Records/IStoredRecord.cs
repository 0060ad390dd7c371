using Plumora.DocDb.Json;

namespace Plumora.Exchange.Records;

/// <summary>A record read field by field, the same way from a decoded map and from stored JSON.</summary>
internal interface IStoredRecord<TSelf>
{
    /// <summary>A record with no field set yet.</summary>
    static abstract TSelf Create();

    /// <summary>Sets the property stored under <paramref name="field"/>; a field the record has not is passed over.</summary>
    /// <exception cref="FormatException">The value is not of the property's type.</exception>
    static abstract void Set<TValue>(TSelf record, string field, ref TValue value) where TValue : IStoredValue, allows ref struct;
}
