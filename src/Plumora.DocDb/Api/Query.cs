using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Api;

/// <summary>
/// Equality on top-level text fields, newest first by a timestamp field, at most so many documents, optionally
/// after a document of an earlier page. It runs on an index declared for it, so it never reads the whole
/// collection; a combination without one is refused. Documents whose order field holds no timestamp are left out.
/// </summary>
public sealed class Query
{
    private readonly CollectionReference _collection;
    private readonly IReadOnlyList<(string Field, string Value)> _equalities;
    private readonly string? _orderField;
    private readonly int? _limit;
    private readonly QueryCursor? _after;

    internal Query(CollectionReference collection, IReadOnlyList<(string Field, string Value)> equalities, string? orderField = null,
        int? limit = null, QueryCursor? after = null)
    {
        _collection = collection;
        _equalities = equalities;
        _orderField = orderField;
        _limit = limit;
        _after = after;
    }

    public Query WhereEqualTo(string field, string value)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(value);
        return new(_collection, [.. _equalities, (field, value)], _orderField, _limit, _after);
    }

    public Query OrderByDescending(string field)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        return new(_collection, _equalities, field, _limit, _after);
    }

    public Query Limit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return new(_collection, _equalities, _orderField, count, _after);
    }

    /// <summary>Continues after <paramref name="last"/>, a document this query (or an earlier page of it) returned.</summary>
    public Query StartAfter(DocumentSnapshot last)
    {
        ArgumentNullException.ThrowIfNull(last);
        var field = _orderField ?? throw new InvalidOperationException("Order the query before giving it a place to start after.");
        if (!last.Data.TryGetValue(field, out var value) || value is not Timestamp time)
        {
            throw new ArgumentException($"{last.Reference} has no timestamp in {field}, so no query ordered by it returned it.", nameof(last));
        }
        return new(_collection, _equalities, _orderField, _limit, new QueryCursor(time, last.Id));
    }

    /// <summary>The documents, newest first; among equal times, in descending id.</summary>
    public Task<QuerySnapshot> GetAsync()
    {
        var field = _orderField ?? throw new InvalidOperationException("An ordered query needs OrderByDescending.");
        var sorted = _equalities.OrderBy(equality => equality.Field, StringComparer.Ordinal).ToList();
        var index = OrderedIndex.All.FirstOrDefault(candidate => candidate.Collection == _collection.Name && candidate.OrderField == field
                && candidate.EqualFields.Order(StringComparer.Ordinal).SequenceEqual(sorted.Select(equality => equality.Field)))
            ?? throw new NotSupportedException(
                $"No index serves a query of {_collection.Name} on {string.Join(", ", _equalities.Select(e => e.Field))} ordered by {field}.");
        var values = index.EqualFields.Select(name => _equalities.First(equality => equality.Field == name).Value).ToList();
        return _collection.Database.QueryAsync(new OrderedRead(_collection, index, values, _limit, _after));
    }
}
