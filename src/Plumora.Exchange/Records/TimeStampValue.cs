using Plumora.DocDb.Values;

namespace Plumora.Exchange.Records;

/// <summary>
/// A record's time field: empty, the server-timestamp marker (the store fills in its own time),
/// a time read back from the store, or an opaque value read from the saved app data.
/// </summary>
public readonly record struct TimeStampValue
{
    private TimeStampValue(TimeStampKind kind, Timestamp time)
    {
        Kind = kind;
        Time = time;
    }

    public static TimeStampValue Empty => default;
    public static TimeStampValue ServerMarker { get; } = new(TimeStampKind.ServerMarker, default);
    public static TimeStampValue Opaque { get; } = new(TimeStampKind.Opaque, default);

    public TimeStampKind Kind { get; }
    public Timestamp Time { get; }

    public bool IsEmpty => Kind == TimeStampKind.Empty;
    public bool IsServerMarker => Kind == TimeStampKind.ServerMarker;

    public static TimeStampValue Of(Timestamp time) => new(TimeStampKind.Time, time);

    /// <summary>The stored value. An opaque value never reached the store, so it asks for the server's time.</summary>
    public object? ToStored() => Kind switch
    {
        TimeStampKind.Empty => null,
        TimeStampKind.Time => Time,
        _ => FieldValue.ServerTimestamp,
    };

    public static TimeStampValue FromStored(object? value, string field) => value switch
    {
        null => Empty,
        Timestamp time => Of(time),
        FieldValue v when v == FieldValue.ServerTimestamp => ServerMarker,
        _ => throw new FormatException($"{field} holds {value.GetType().Name}, not a time stamp"),
    };
}
