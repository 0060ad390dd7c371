/*
 * Turns snapshots, field requests, commit plans and ordered queries into JSON and back, with a
 * writer and a reader for each that must agree on property names. For a plan, WithoutMarkers takes
 * the markers out of the data and notes their paths, WriteMarker sends them beside it, and
 * ReadWrite puts them back through Place before the data is normalised. Document bodies are
 * embedded as raw JSON on the way out and pass through ReadBody on the way in. ReadPlan and
 * ReadQuery turn failures from malformed input into FormatException.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Json;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Wire;

/// <summary>
/// How snapshots and commit plans travel between the app and the service: JSON envelopes around document
/// bodies in their stored form. Markers, which the stored form cannot hold, travel beside the data as a
/// list of paths, each with its kind. Everything the wire knows of a commit is here, in one place.
/// </summary>
internal static class WireFormat
{
    /// <summary>Stored values nest up to 64 levels; the envelope adds a few.</summary>
    public static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 128 };

    /// <summary>
    /// These four strings are part of the format: WriteMarker emits them and ReadWrite matches them
    /// exactly.
    /// </summary>
    private const string MarkerDelete = "delete";
    private const string MarkerIncrement = "increment";
    private const string MarkerUnion = "arrayUnion";
    private const string MarkerNow = "now";

    /// <param name="skipped">Documents left out because they cannot be decoded: the phone logs them too.</param>
    public static byte[] Snapshots(IEnumerable<DocumentSnapshot> documents, IReadOnlyCollection<DocumentDecodeException>? skipped = null) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteStartArray("documents");
        foreach (var document in documents)
        {
            WriteSnapshot(writer, document);
        }
        writer.WriteEndArray();
        // Null leaves the property out, while an empty collection writes an empty array; the
        // reader accepts both.
        if (skipped != null)
        {
            writer.WriteStartArray("skipped");
            foreach (var damaged in skipped)
            {
                writer.WriteStartObject();
                writer.WriteString("id", damaged.DocumentId);
                // Just the inner message travels. ReadSnapshots wraps it in an
                // InvalidDataException again, so the receiver gets an exception of the same shape.
                writer.WriteString("message", damaged.InnerException?.Message);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    });

    /// <summary>
    /// Asks for some fields of one document; the field names are read back by ReadFieldNames and
    /// the key by ReadKey.
    /// </summary>
    public static byte[] FieldsRequest(DocumentKey key, IReadOnlyCollection<string> fields) => Write(writer =>
    {
        writer.WriteStartObject();
        WriteKey(writer, key);
        writer.WriteStartArray("fields");
        foreach (var field in fields)
        {
            writer.WriteStringValue(field);
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    /// <summary>
    /// A JSON null among the names raises FormatException instead of passing a null name on.
    /// </summary>
    public static string[] ReadFieldNames(JsonElement element) =>
        element.GetProperty("fields").EnumerateArray().Select(item => item.GetString() ?? throw new FormatException("A field name is no text.")).ToArray();

    public static byte[] Snapshot(DocumentSnapshot document) => Write(writer => WriteSnapshot(writer, document));

    /// <summary>
    /// Null data means the document does not exist, the counterpart of WriteSnapshot; id and
    /// version are required either way.
    /// </summary>
    public static DocumentSnapshot ReadSnapshot(JsonElement element, CollectionReference collection)
    {
        var data = element.GetProperty("data");
        var body = data.ValueKind == JsonValueKind.Null ? null : ReadBody(data);
        return new DocumentSnapshot(collection.Document(element.GetProperty("id").GetString()!), body, element.GetProperty("version").GetInt64());
    }

    public static List<DocumentSnapshot> ReadSnapshots(JsonElement element, CollectionReference collection) =>
        element.GetProperty("documents").EnumerateArray().Select(item => ReadSnapshot(item, collection)).ToList();

    /// <summary>The documents of a collection read, handing those the service left out to <paramref name="skip"/>.</summary>
    public static List<DocumentSnapshot> ReadSnapshots(JsonElement element, CollectionReference collection, Action<DocumentDecodeException> skip)
    {
        // Skipped documents are reported before the readable ones are decoded, so the callback has
        // run even if decoding then throws.
        if (element.TryGetProperty("skipped", out var skipped))
        {
            foreach (var item in skipped.EnumerateArray())
            {
                skip(new DocumentDecodeException(collection.Name, item.GetProperty("id").GetString()!,
                    new InvalidDataException(item.GetProperty("message").GetString())));
            }
        }
        return ReadSnapshots(element, collection);
    }

    /// <summary>
    /// Writes three lists: the writes themselves, the versions of documents read whole, and the
    /// values of fields read singly. ReadPlan needs all three to be present, even when empty.
    /// </summary>
    public static byte[] Plan(CommitPlan plan) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteStartArray("writes");
        foreach (var write in plan.Writes)
        {
            writer.WriteStartObject();
            WriteKey(writer, write.Key);
            writer.WriteString("kind", write.Kind.ToString());
            if (write.Data != null)
            {
                // Collected anew for each write, since a marker's path starts at that write's own
                // data.
                var markers = new List<(List<object> Path, FieldValue Marker)>();
                writer.WritePropertyName("data");
                // WithoutMarkers fills the markers list as it walks, so this must run before the
                // loop that writes them. The bytes come straight from the document writer, so the
                // JSON writer need not validate them again.
                writer.WriteRawValue(DocumentJsonWriter.ToUtf8((FieldMap)WithoutMarkers(write.Data.Fields, [], markers)!), skipInputValidation: true);
                writer.WriteStartArray("markers");
                foreach (var (path, marker) in markers)
                {
                    WriteMarker(writer, path, marker);
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteStartArray("versions");
        foreach (var (key, read) in plan.ReadDocuments)
        {
            writer.WriteStartObject();
            WriteKey(writer, key);
            // The version alone is sent, not the document's data.
            writer.WriteNumber("version", read.Version);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteStartArray("fields");
        foreach (var (key, reads) in plan.ReadFields)
        {
            writer.WriteStartObject();
            WriteKey(writer, key);
            writer.WriteBoolean("exists", reads.Exists);
            // Absent is a sentinel recognised by reference, not a value that can be stored, so
            // such fields are split off into their own list. A field that holds null stays here
            // and remains distinct from a missing one. Names are sorted ordinally, the order
            // ReadBody also gives its maps.
            var present = reads.Values.Where(pair => !ReferenceEquals(pair.Value, FieldReads.Absent)).OrderBy(pair => pair.Key, StringComparer.Ordinal).ToList();
            writer.WritePropertyName("values");
            writer.WriteRawValue(DocumentJsonWriter.ToUtf8(new FieldMap(present.Select(pair => pair.Key).ToArray(), present.Select(pair => pair.Value).ToArray(), plain: true)), skipInputValidation: true);
            writer.WriteStartArray("absent");
            foreach (var (field, _) in reads.Values.Where(pair => ReferenceEquals(pair.Value, FieldReads.Absent)))
            {
                writer.WriteStringValue(field);
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    /// <summary>The plan a client sent; throws <see cref="FormatException"/> for anything the app could not have sent.</summary>
    public static WirePlan ReadPlan(JsonElement element)
    {
        try
        {
            var writes = element.GetProperty("writes").EnumerateArray().Select(ReadWrite).ToList();
            var versions = new Dictionary<DocumentKey, long>();
            foreach (var item in element.GetProperty("versions").EnumerateArray())
            {
                // Add, unlike the indexer, throws on a key listed twice; the catch below turns
                // that into a FormatException.
                versions.Add(ReadKey(item), item.GetProperty("version").GetInt64());
            }
            var fields = new Dictionary<DocumentKey, FieldReads>();
            foreach (var item in element.GetProperty("fields").EnumerateArray())
            {
                var values = new Dictionary<string, object?>(ReadBody(item.GetProperty("values")));
                foreach (var absent in item.GetProperty("absent").EnumerateArray())
                {
                    // Restores the sentinel for missing fields. A name listed both as a value and
                    // as absent makes Add throw, so a contradictory plan is refused.
                    values.Add(absent.GetString()!, FieldReads.Absent);
                }
                fields.Add(ReadKey(item), new FieldReads(item.GetProperty("exists").GetBoolean(), values));
            }
            return new WirePlan(writes, versions, fields);
        }
        catch (Exception error) when (error is KeyNotFoundException or InvalidOperationException or ArgumentException or JsonException or InvalidDataException)
        {
            // FormatExceptions thrown deeper down are not in the filter and keep their own, more
            // exact message.
            throw new FormatException("Not a commit this service understands: " + error.Message, error);
        }
    }

    /// <summary>An ordered query by its index's fields, so the service runs only the queries an index serves.</summary>
    public static byte[] Query(OrderedRead read) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("collection", read.Collection.Name);
        writer.WriteString("order", read.Index.OrderField);
        writer.WriteStartArray("fields");
        foreach (var field in read.Index.EqualFields) writer.WriteStringValue(field);
        writer.WriteEndArray();
        writer.WriteStartArray("values");
        foreach (var value in read.Values) writer.WriteStringValue(value);
        writer.WriteEndArray();
        // Without a limit or a cursor the property is left out, which ReadQuery reads as null.
        if (read.Limit is { } limit) writer.WriteNumber("limit", limit);
        if (read.After is { } after)
        {
            writer.WriteStartObject("after");
            writer.WriteNumber("seconds", after.Time.Seconds);
            writer.WriteNumber("nanoseconds", after.Time.Nanoseconds);
            writer.WriteString("id", after.Id);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    });

    public static OrderedRead ReadQuery(JsonElement element, Database names)
    {
        try
        {
            // A JSON null becomes an empty string here and then has to match an index like any
            // other name, while a missing property throws.
            var collection = element.GetProperty("collection").GetString() ?? "";
            var order = element.GetProperty("order").GetString() ?? "";
            var fields = element.GetProperty("fields").EnumerateArray().Select(field => field.GetString() ?? "").ToList();
            var values = element.GetProperty("values").EnumerateArray().Select(value => value.GetString() ?? "").ToList();
            // Fields must match the index in the same order as well as by name: for an index on a
            // then b, a query listing b then a is refused.
            var index = OrderedIndex.All.FirstOrDefault(candidate => candidate.Collection == collection
                && candidate.OrderField == order && candidate.EqualFields.SequenceEqual(fields))
                ?? throw new FormatException("No index serves this query.");
            // Values are matched to fields by position, so the counts have to be the same.
            if (values.Count != fields.Count) throw new FormatException("A query needs one value for each of its fields.");
            int? limit = element.TryGetProperty("limit", out var limitElement) ? limitElement.GetInt32() : null;
            if (limit is <= 0) throw new FormatException("A query's limit is a positive number.");
            // Nanoseconds outside 0..999999999 make the Timestamp constructor throw an
            // ArgumentException subtype, which the catch reports as a FormatException.
            QueryCursor? after = element.TryGetProperty("after", out var cursor)
                ? new QueryCursor(new Timestamp(cursor.GetProperty("seconds").GetInt64(), cursor.GetProperty("nanoseconds").GetInt32()),
                    cursor.GetProperty("id").GetString() ?? "")
                : null;
            return new OrderedRead(names.Collection(collection), index, values, limit, after);
        }
        catch (Exception error) when (error is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException("Not a query this service understands: " + error.Message, error);
        }
    }

    /// <summary>
    /// Expects both parts as properties of the element itself, beside whatever else it holds, as
    /// WriteKey puts them.
    /// </summary>
    public static DocumentKey ReadKey(JsonElement element)
    {
        var collection = element.GetProperty("collection").GetString();
        var id = element.GetProperty("id").GetString();
        if (string.IsNullOrEmpty(collection) || string.IsNullOrEmpty(id))
        {
            throw new FormatException("A document needs a collection and an id.");
        }
        return new DocumentKey(collection, id);
    }

    /// <summary>
    /// Adds to an object the caller has already opened, and leaves closing it to the caller.
    /// </summary>
    public static void WriteKey(Utf8JsonWriter writer, DocumentKey key)
    {
        writer.WriteString("collection", key.Collection);
        writer.WriteString("id", key.Id);
    }

    /// <summary>
    /// Runs the body against a fresh buffer and returns a copy of the bytes written.
    /// </summary>
    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // Disposing the writer flushes it, so the buffer may be read only after this block;
        // earlier, the end of the JSON could be missing.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            body(writer);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteSnapshot(Utf8JsonWriter writer, DocumentSnapshot document)
    {
        writer.WriteStartObject();
        writer.WriteString("id", document.Id);
        writer.WriteNumber("version", document.Version);
        writer.WritePropertyName("data");
        // A missing document is written as null data, but keeps its id and version.
        if (document.Exists)
        {
            writer.WriteRawValue(DocumentJsonWriter.ToUtf8((FieldMap)document.Data), skipInputValidation: true);
        }
        else
        {
            writer.WriteNullValue();
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Takes the element's exact source text, so the stored-form readers parse the value themselves
    /// instead of going through JsonElement's number handling.
    /// </summary>
    private static byte[] Raw(JsonElement element) => Encoding.UTF8.GetBytes(element.GetRawText());

    /// <summary>A document body as the stored form writes it, each top-level field read as a stored field is.</summary>
    private static FieldMap ReadBody(JsonElement element)
    {
        // Split yields the top-level fields with their values still as bytes, or null when the
        // body is not a map.
        var fields = StoredBody.Split(Raw(element)) ?? throw new FormatException("A document body is no map of fields.");
        // Must come before the two arrays are built, since names and values are matched by
        // position. Ordinal order also lets ValueEquality pair the entries of two maps by index.
        fields.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        try
        {
            return new FieldMap(fields.Select(field => field.Name).ToArray(), fields.Select(field => DocumentJsonReader.ReadValue(field.Value)).ToArray(), plain: true);
        }
        catch (InvalidDataException error)
        {
            throw new FormatException(error.Message, error);
        }
    }

    /// <summary>
    /// Rebuilds one write in three steps: read the plain data, put the markers back in, then
    /// normalise the result.
    /// </summary>
    private static WriteOperation ReadWrite(JsonElement item)
    {
        var key = ReadKey(item);
        // Names must match the enum members exactly, case included, because Plan writes them with
        // ToString.
        var kind = item.GetProperty("kind").GetString() switch
        {
            nameof(WriteKind.Set) => WriteKind.Set,
            nameof(WriteKind.Update) => WriteKind.Update,
            nameof(WriteKind.Delete) => WriteKind.Delete,
            var other => throw new FormatException($"No write of kind '{other}'."),
        };
        // Returns before data and markers are looked up, since Plan omits both when a write has no
        // data.
        if (kind == WriteKind.Delete)
        {
            return new WriteOperation(key, kind, null);
        }
        // Copied into a dictionary because the markers below replace entries in it.
        var fields = new Dictionary<string, object?>(ReadBody(item.GetProperty("data")));
        foreach (var marker in item.GetProperty("markers").EnumerateArray())
        {
            var path = marker.GetProperty("path").EnumerateArray().ToList();
            var value = marker.GetProperty("kind").GetString() switch
            {
                MarkerDelete => FieldValue.Delete,
                MarkerIncrement => FieldValue.Increment(marker.GetProperty("amount").GetInt64()),
                MarkerUnion => FieldValue.ArrayUnion([.. Elements(marker.GetProperty("elements"))]),
                MarkerNow => FieldValue.ServerTimestamp,
                var other => throw new FormatException($"No marker '{other}'."),
            };
            // An empty path makes this index throw an ArgumentException subtype, which ReadPlan
            // reports as a FormatException.
            var field = path[0].GetString()!;
            // Depth starts at 1 because the first step, the field name, is already used. With path
            // ["stats","at"] and data {"stats":{"at":null}}, Place copies the inner map and sets
            // "at" to the marker.
            fields[field] = Place(fields.GetValueOrDefault(field), path, 1, value);
        }
        // Delete markers are allowed in updates only, so one in a set is for the normaliser to
        // reject.
        return new WriteOperation(key, kind, ValueNormalizer.WriteData(fields, allowDelete: kind == WriteKind.Update));
    }

    /// <summary>An array union's elements, in the stored form.</summary>
    private static ValueList Elements(JsonElement element)
    {
        try
        {
            return DocumentJsonReader.ReadValue(Raw(element)) as ValueList ?? throw new FormatException("An array union's elements are no list.");
        }
        catch (InvalidDataException error)
        {
            throw new FormatException(error.Message, error);
        }
    }

    /// <summary>The value with the marker put at the rest of the path; the normaliser rejects markers where they cannot be.</summary>
    private static object? Place(object? container, List<JsonElement> path, int depth, FieldValue marker)
    {
        // The path is used up, so the marker replaces whatever stood here, normally the null left
        // by WithoutMarkers.
        if (depth == path.Count)
        {
            return marker;
        }
        var step = path[depth];
        switch (container)
        {
            case IReadOnlyDictionary<string, object?> map when step.ValueKind == JsonValueKind.String:
                // Each container on the path is copied, not changed in place. The copy matches the
                // same pattern again, so a later marker can go into the same map or list.
                var copy = new Dictionary<string, object?>(map);
                var name = step.GetString()!;
                copy[name] = Place(copy.GetValueOrDefault(name), path, depth + 1, marker);
                return copy;
            // An index at or past the end falls to the default case: markers replace existing
            // elements and never lengthen a list.
            case IReadOnlyList<object?> list when step.ValueKind == JsonValueKind.Number && step.GetInt32() < list.Count:
                var items = list.ToList();
                var index = step.GetInt32();
                items[index] = Place(items[index], path, depth + 1, marker);
                return items;
            default:
                throw new FormatException("A marker's path leads nowhere.");
        }
    }

    /// <summary>
    /// Returns the value with each marker replaced by null. For {"n": Increment(5)} it returns
    /// {"n": null} and adds the path ["n"] with that marker to the list.
    /// </summary>
    private static object? WithoutMarkers(object? value, List<object> path, List<(List<object> Path, FieldValue Marker)> markers)
    {
        switch (value)
        {
            case FieldValue marker:
                // The path is copied because the walk goes on changing that one list. The null
                // keeps the slot, so the indexes of later list elements stay right.
                markers.Add((path.ToList(), marker));
                return null;
            // Containers without markers fall to the default case and are returned as they are,
            // without a walk or a copy.
            case FieldMap { IsPlain: false } map:
                var keys = new string[map.Count];
                var values = new object?[map.Count];
                for (var i = 0; i < map.Count; i++)
                {
                    keys[i] = map.KeyAt(i);
                    path.Add(keys[i]);
                    values[i] = WithoutMarkers(map.ValueAt(i), path, markers);
                    // Undoes the step just added, so the next sibling starts from the parent's
                    // path again.
                    path.RemoveAt(path.Count - 1);
                }
                return new FieldMap(keys, values, plain: true);
            case ValueList { IsPlain: false } list:
                var items = new object?[list.Count];
                for (var i = 0; i < list.Count; i++)
                {
                    path.Add(i);
                    items[i] = WithoutMarkers(list[i], path, markers);
                    path.RemoveAt(path.Count - 1);
                }
                return new ValueList(items, plain: true);
            default:
                return value;
        }
    }

    private static void WriteMarker(Utf8JsonWriter writer, List<object> path, FieldValue marker)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("path");
        foreach (var step in path)
        {
            // Map steps are strings and list steps are boxed ints; Place tells them apart by the
            // JSON type.
            if (step is string name)
            {
                writer.WriteStringValue(name);
            }
            else
            {
                writer.WriteNumberValue((int)step);
            }
        }
        writer.WriteEndArray();
        writer.WriteString("kind", marker.Kind switch
        {
            FieldValue.MarkerKind.Delete => MarkerDelete,
            FieldValue.MarkerKind.Increment => MarkerIncrement,
            FieldValue.MarkerKind.ArrayUnion => MarkerUnion,
            _ => MarkerNow,
        });
        // Written for each kind, as 0 where it means nothing; ReadWrite looks at it for increments
        // alone.
        writer.WriteNumber("amount", marker.Amount);
        // Elements is set on unions built from normalised values and null on other markers, so
        // they carry no such property.
        if (marker.Elements != null)
        {
            writer.WritePropertyName("elements");
            writer.WriteRawValue(DocumentJsonWriter.ToUtf8(marker.Elements), skipInputValidation: true);
        }
        writer.WriteEndObject();
    }
}
