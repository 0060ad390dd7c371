namespace Plumora.DocDb.Values;

/// <summary>Markers in write data that the database resolves at commit time; equal when of one kind (and amount, or elements).</summary>
public sealed class FieldValue
{
    internal enum MarkerKind
    {
        ServerTimestamp,
        Delete,
        Increment,
        ArrayUnion,
    }

    private FieldValue(MarkerKind kind, long amount, object?[]? given = null, ValueList? elements = null)
    {
        Kind = kind;
        Amount = amount;
        Given = given;
        Elements = elements;
    }

    /// <summary>Replaced by the commit time, at any depth.</summary>
    public static FieldValue ServerTimestamp { get; } = new(MarkerKind.ServerTimestamp, 0);

    /// <summary>In update data, as a top-level field: removes that field.</summary>
    public static FieldValue Delete { get; } = new(MarkerKind.Delete, 0);

    /// <summary>As a top-level field of set or update data: adds <paramref name="n"/> to the stored number (missing or not a number counts as 0).</summary>
    public static FieldValue Increment(long n) => new(MarkerKind.Increment, n);

    /// <summary>
    /// As a top-level field of set or update data: adds to the stored array each element it does not hold yet
    /// (by value, as an equality query compares), in the order given; a missing field or one that is no array
    /// counts as empty. The database appends them to the stored list: the commit neither reads nor sends the
    /// elements already there.
    /// </summary>
    public static FieldValue ArrayUnion(params object?[] elements)
    {
        ArgumentNullException.ThrowIfNull(elements);
        return new(MarkerKind.ArrayUnion, 0, [.. elements]);
    }

    /// <summary>An array union of elements already in the stored value model, each kept once.</summary>
    internal static FieldValue Union(IEnumerable<object?> normalized)
    {
        var distinct = new List<object?>();
        foreach (var value in normalized)
        {
            if (!distinct.Any(held => ValueEquality.Equal(held, value))) distinct.Add(value);
        }
        var elements = new ValueList([.. distinct], plain: true);
        return new(MarkerKind.ArrayUnion, 0, [.. elements], elements);
    }

    internal MarkerKind Kind { get; }

    internal long Amount { get; }

    /// <summary>An array union's elements as the caller gave them.</summary>
    internal object?[]? Given { get; }

    /// <summary>An array union's elements once normalised, each once; null for the other markers and before.</summary>
    internal ValueList? Elements { get; }

    public override bool Equals(object? obj) =>
        obj is FieldValue other && other.Kind == Kind && other.Amount == Amount
        && (other.Given == null ? Given == null : Given != null && other.Given.SequenceEqual(Given));

    public override int GetHashCode() => HashCode.Combine(Kind, Amount, Given?.Length);

    public override string ToString() => Kind switch
    {
        MarkerKind.Increment => $"Increment({Amount})",
        MarkerKind.ArrayUnion => $"ArrayUnion[{string.Join(", ", Given!.Select(ValueText.Of))}]",
        _ => Kind.ToString(),
    };
}
