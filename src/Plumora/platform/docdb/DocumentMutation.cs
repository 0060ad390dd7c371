/*
 * Computes what a write leaves in a document, without touching the store. Set builds a whole new
 * body, Update merges into the current one, and Patch folds several updates into one change for a
 * backend that merges by itself. Top-level increments go through Resolve, which needs the stored
 * value; other markers end in ResolveServerTime, which walks nested maps and lists. Every result
 * is marked plain, meaning no markers are left in it.
 */
namespace Plumora.Platform.DocDb;

/// <summary>Applies one set or update to a document body, resolving the markers against the commit time.</summary>
internal static class DocumentMutation
{
    /// <param name="current">The body before the write; only read when the data holds increments.</param>
    public static FieldMap Set(FieldMap? current, WriteData data, object commitTime)
    {
        var fields = data.Fields;
        // Without markers nothing depends on the commit time or the old body, so the same instance
        // is returned uncopied.
        if (fields.IsPlain)
        {
            return fields;
        }
        var keys = new string[fields.Count];
        var values = new object?[fields.Count];
        for (var i = 0; i < fields.Count; i++)
        {
            keys[i] = fields.KeyAt(i);
            values[i] = Resolve(fields.ValueAt(i), current, keys[i], commitTime);
        }
        return new FieldMap(keys, values, plain: true);
    }

    /// <summary>
    /// Merges two key lists in one pass, which requires both to be in ordinal order. With current
    /// {a:1, c:3} and data {b:2, c:delete}, a is kept, b is added and c is dropped, leaving {a:1,
    /// b:2}.
    /// </summary>
    public static FieldMap Update(FieldMap current, WriteData data, object commitTime)
    {
        var fields = data.Fields;
        var keys = new List<string>(current.Count + fields.Count);
        var values = new List<object?>(current.Count + fields.Count);
        int i = 0, j = 0;
        while (i < current.Count || j < fields.Count)
        {
            // A side that has run out counts as the larger one, so the rest of the other is taken
            // without reading past the end.
            var order = i == current.Count ? 1
                : j == fields.Count ? -1
                : string.CompareOrdinal(current.KeyAt(i), fields.KeyAt(j));
            if (order < 0)
            {
                keys.Add(current.KeyAt(i));
                values.Add(current.HeldValueAt(i));
                i++;
                continue;
            }
            var key = fields.KeyAt(j);
            var value = fields.ValueAt(j);
            if (value is not FieldValue { Kind: FieldValue.MarkerKind.Delete })
            {
                keys.Add(key);
                values.Add(Resolve(value, current, key, commitTime));
            }
            // The key was in both maps and the written value has replaced the stored one, so the
            // stored entry is skipped.
            if (order == 0)
            {
                i++;
            }
            j++;
        }
        return keys.Count == 0 ? FieldMap.Empty : new FieldMap(keys.ToArray(), values.ToArray(), plain: true);
    }

    /// <summary>Several updates of one document as one merge: the fields to set, and the fields to remove.</summary>
    public static (FieldMap Fields, IReadOnlyCollection<string> Deletes) Patch(IEnumerable<WriteData> updates, object commitTime)
    {
        // Ordinal sorting gives the field map its required key order.
        var fields = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        var deletes = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var update in updates)
        {
            foreach (var (key, value) in update.Fields)
            {
                if (value is FieldValue { Kind: FieldValue.MarkerKind.Delete })
                {
                    // The last update of a field wins, and a name is in only one of the two
                    // results. Setting a, deleting it and setting it again ends with a among the
                    // fields and not among the deletes.
                    fields.Remove(key);
                    deletes.Add(key);
                }
                else
                {
                    // No stored body is at hand here, so updates with increments have to go
                    // through Update instead.
                    fields[key] = ResolveServerTime(value, commitTime);
                    deletes.Remove(key);
                }
            }
        }
        return (new FieldMap(fields.Keys.ToArray(), fields.Values.ToArray(), plain: true), deletes);
    }

    private static object? Resolve(object? value, FieldMap? current, string key, object commitTime)
    {
        if (value is FieldValue { Kind: FieldValue.MarkerKind.Increment } increment)
        {
            object? stored = null;
            current?.TryGetValue(key, out stored);
            // A stored long 5 plus 2 gives 7 and a double 2.5 plus 2 gives 4.5. A missing, null or
            // non-numeric value counts as zero, and a long past its range wraps around.
            return stored switch
            {
                long number => ValueNormalizer.BoxLong(unchecked(number + increment.Amount)),
                double number => number + increment.Amount,
                _ => ValueNormalizer.BoxLong(increment.Amount),
            };
        }
        return ResolveServerTime(value, commitTime);
    }

    /// <summary>
    /// Copies only the maps and lists that hold a marker somewhere inside; plain ones are returned
    /// as they are.
    /// </summary>
    private static object? ResolveServerTime(object? value, object commitTime)
    {
        switch (value)
        {
            // The kind is not looked at: Resolve takes top-level increments first, and Update and
            // Patch take out top-level deletes.
            case FieldValue:
                return commitTime;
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
