using System.Runtime.CompilerServices;
using Plumora.DocDb.Json;
using Plumora.Exchange.Records;

namespace Plumora.Exchange.Store;

/// <summary>
/// Reads a task document's fields straight from their stored JSON: an entry into its record, with the
/// refusals of the stored form's reader; an entry that is no map or has a field of the wrong type is null,
/// as its decoded map would convert.
/// </summary>
internal sealed class EntryDecoder<T> : IFieldDecoder where T : class, IStoredRecord<T>
{
    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public object? Decode(ReadOnlySpan<byte> json)
    {
        var fields = new RecordFields { Record = T.Create() };
        return DocumentJsonReader.ReadMap(json, ref fields, out _) && !fields.Mismatched ? fields.Record : null;
    }

    private struct RecordFields : IStoredMapFields
    {
        public T Record;
        public bool Mismatched;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Field(string key, ref StoredValue value)
        {
            if (Mismatched) return;
            try
            {
                T.Set(Record, key, ref value);
            }
            catch (FormatException)
            {
                // The rest of the entry is still read: a damaged value further on refuses the whole document.
                Mismatched = true;
            }
        }
    }
}
