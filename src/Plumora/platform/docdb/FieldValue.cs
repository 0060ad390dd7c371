/*
 * Stands in for a field's value in a write and is replaced at commit; Kind tells the markers
 * apart, Amount matters for increments.
 */
namespace Plumora.Platform.DocDb;

public sealed class FieldValue
{
    private FieldValue(string kind, long amount = 0)
    {
        Kind = kind;
        Amount = amount;
    }

    public static FieldValue ServerTimestamp { get; } = new("serverTimestamp");
    public static FieldValue Delete { get; } = new("delete");

    public string Kind { get; }
    public long Amount { get; }

    public static FieldValue Increment(long n) => new("increment", n);
}
