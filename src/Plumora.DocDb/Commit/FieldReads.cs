using Plumora.DocDb.Values;

namespace Plumora.DocDb.Commit;

/// <summary>What a transaction saw of some fields of a document: whether it existed, and each field's value.</summary>
internal sealed record FieldReads(bool Exists, Dictionary<string, object?> Values)
{
    /// <summary>Stands for a field the document did not have.</summary>
    public static readonly object Absent = new();

    /// <summary>Whether the document as now stored (null: missing) still shows what was read.</summary>
    public bool StillHolds(FieldMap? body)
    {
        if (body == null) return !Exists;
        if (!Exists) return false;
        foreach (var (field, value) in Values)
        {
            var now = body.TryGetValue(field, out var stored) ? stored : Absent;
            if (ReferenceEquals(value, Absent) || ReferenceEquals(now, Absent))
            {
                if (!ReferenceEquals(value, now)) return false;
            }
            else if (!ValueEquality.Equal(value, now))
            {
                return false;
            }
        }
        return true;
    }
}
