namespace Plumora.DocDb.Values;

/// <summary>Markers in write data that the database resolves at commit time; equal when of one kind (and amount).</summary>
public sealed class FieldValue
{
    internal enum MarkerKind
    {
        ServerTimestamp,
        Delete,
        Increment,
    }

    private FieldValue(MarkerKind kind, long amount)
    {
        Kind = kind;
        Amount = amount;
    }

    /// <summary>Replaced by the commit time, at any depth.</summary>
    public static FieldValue ServerTimestamp { get; } = new(MarkerKind.ServerTimestamp, 0);

    /// <summary>In update data, as a top-level field: removes that field.</summary>
    public static FieldValue Delete { get; } = new(MarkerKind.Delete, 0);

    /// <summary>As a top-level field of set or update data: adds <paramref name="n"/> to the stored number (missing or not a number counts as 0).</summary>
    public static FieldValue Increment(long n) => new(MarkerKind.Increment, n);

    internal MarkerKind Kind { get; }

    internal long Amount { get; }

    public override bool Equals(object? obj) => obj is FieldValue other && other.Kind == Kind && other.Amount == Amount;

    public override int GetHashCode() => HashCode.Combine(Kind, Amount);

    public override string ToString() => Kind == MarkerKind.Increment ? $"Increment({Amount})" : Kind.ToString();
}
