using Plumora.DocDb.Errors;
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Commit;

/// <summary>Decodes the field rows a commit fetched into a map of those fields.</summary>
internal static class StoredFields
{
    /// <exception cref="DocumentDecodeException">A value cannot be read: the commit cannot count on it.</exception>
    public static FieldMap Decode(DocumentKey key, List<(string Name, byte[] Value)> rows)
    {
        if (rows.Count == 0)
        {
            return FieldMap.Empty;
        }
        rows.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var names = new string[rows.Count];
        var values = new object?[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            names[i] = rows[i].Name;
            try
            {
                values[i] = DocumentJsonReader.ReadValue(rows[i].Value);
            }
            catch (InvalidDataException error)
            {
                throw new DocumentDecodeException(key.Collection, key.Id, new InvalidDataException($"field '{names[i]}': {error.Message}", error));
            }
        }
        return new FieldMap(names, values, plain: true);
    }
}
