using Plumora.DocDb.Values;

namespace Plumora.DocDb.Json;

/// <summary>Elements to add to a stored array that the commit did not read: each once, as values and in the stored form (a JSON array).</summary>
internal sealed record StoredUnion(string Name, ValueList Elements, byte[] Encoded)
{
    public static StoredUnion Of(string name, ValueList elements) => new(name, elements, DocumentJsonWriter.ToUtf8(elements));

    /// <summary>The stored value with the elements it lacks added at its end; a value that is no array counts as empty.</summary>
    public static ValueList AddTo(object? stored, ValueList elements)
    {
        var items = stored is ValueList list ? list.ToList() : [];
        var held = items.Count;
        foreach (var element in elements)
        {
            if (!items.Take(held).Any(item => ValueEquality.Equal(item, element))) items.Add(element);
        }
        return new ValueList([.. items], plain: true);
    }
}
