namespace Plumora.DocDb.Json;

/// <summary>Takes the fields of a stored map one at a time, as <see cref="DocumentJsonReader.ReadMap"/> reads them.</summary>
public interface IStoredMapFields
{
    /// <summary>A value left untaken is still read, and checked, after this returns.</summary>
    void Field(string key, ref StoredValue value);
}
