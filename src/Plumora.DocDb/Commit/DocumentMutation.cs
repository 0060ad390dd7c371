/*
 * Turns one normalised field value into what gets stored. Resolve handles array unions and
 * increments, which need the previous value, and passes the rest to ResolveServerTime, which walks
 * nested maps and lists and puts the commit time in place of markers. Nothing is changed in place.
 */
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Commit;

/// <summary>Resolves the markers of one written field value against what was stored and the commit time.</summary>
internal static class DocumentMutation
{
    /// <param name="previous">The field's value before this write (null when it had none); only read by an increment and an array union.</param>
    public static object? Resolve(object? value, object? previous, object commitTime)
    {
        if (value is FieldValue { Kind: FieldValue.MarkerKind.ArrayUnion } union)
        {
            return StoredUnion.AddTo(previous, union.Elements!);
        }
        if (value is FieldValue { Kind: FieldValue.MarkerKind.Increment } increment)
        {
            // Stored 5 plus 3 gives 8, and 1.5 plus 2 gives 3.5; a missing or non-numeric value is
            // replaced by the amount itself. Whole numbers wrap around on overflow instead of
            // throwing.
            return previous switch
            {
                long number => Boxed.Of(unchecked(number + increment.Amount)),
                double number => number + increment.Amount,
                _ => Boxed.Of(increment.Amount),
            };
        }
        return ResolveServerTime(value, commitTime);
    }

    private static object? ResolveServerTime(object? value, object commitTime)
    {
        switch (value)
        {
            // Whatever its kind, a marker reaching this case becomes the commit time, so a Delete
            // marker must not be passed in.
            case FieldValue:
                return commitTime;
            // Keys keep their order, so the new map needs no sorting.
            case FieldMap { IsPlain: false } map:
                var keys = new string[map.Count];
                var mapValues = new object?[map.Count];
                for (var i = 0; i < map.Count; i++)
                {
                    keys[i] = map.KeyAt(i);
                    mapValues[i] = ResolveServerTime(map.ValueAt(i), commitTime);
                }
                return new FieldMap(keys, mapValues, plain: true);
            case ValueList { IsPlain: false } list:
                var items = new object?[list.Count];
                for (var i = 0; i < list.Count; i++)
                {
                    items[i] = ResolveServerTime(list[i], commitTime);
                }
                return new ValueList(items, plain: true);
            default:
                return value;
        }
    }
}
