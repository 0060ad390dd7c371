/*
 * Writes and reads both directions of the change feed: the request that opens it and the lines
 * that follow. ListenRequest and ReadListenRequest are a pair, as are Frame and ReadFrame, so a
 * change to one side's property names or row order needs the same change in the other. Optional
 * properties are left out when they have nothing to say, and the readers take their absence as the
 * default. Both writers build their JSON through WireFormat.Write.
 */
using System.Text.Json;
using Plumora.DocDb.Feed;

namespace Plumora.DocDb.Wire;

/// <summary>
/// The service's feed framing, "plumora-feed-ndjson": one JSON object a line on a streamed HTTP/2 response,
/// each row as [kind, id, name, value in base64, version]. Values travel as stored, damaged ones included, so
/// the phone skips them as it would skip them in its own store.
/// </summary>
internal static class FeedWire
{
    public const string Name = "plumora-feed-ndjson";

    public const string MediaType = "application/x-ndjson";

    /// <param name="document">The one document followed; none follows the whole collection.</param>
    public static byte[] ListenRequest(string collection, long after, string? document = null) => WireFormat.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("collection", collection);
        writer.WriteNumber("after", after);
        if (document != null)
        {
            writer.WriteString("document", document);
        }
        writer.WriteEndObject();
    });

    /// <exception cref="FormatException">Not a listen request.</exception>
    public static (string Collection, long After, string? Document) ReadListenRequest(JsonElement request)
    {
        // The collection must be a non-empty string and the version zero or more; a request that
        // fails either check falls through to the throw at the end.
        if (request.ValueKind == JsonValueKind.Object
            && request.TryGetProperty("collection", out var collection) && collection.ValueKind == JsonValueKind.String && collection.GetString() is { Length: > 0 } name
            && request.TryGetProperty("after", out var after) && after.TryGetInt64(out var version) && version >= 0)
        {
            // Absence means the whole collection. A document that is present but null, empty or
            // not a string is refused, rather than widened to the whole collection.
            if (!request.TryGetProperty("document", out var document))
            {
                return (name, version, null);
            }
            if (document.ValueKind == JsonValueKind.String && document.GetString() is { Length: > 0 } id)
            {
                return (name, version, id);
            }
        }
        throw new FormatException("A listen request names a collection, the version it goes on after and at most one document.");
    }

    /// <summary>
    /// Rows are positional arrays without property names, so the order of the writes below is the
    /// format: ReadFrame picks the items out by index 0 to 4.
    /// </summary>
    public static byte[] Frame(IReadOnlyList<FeedRow> rows, long? floor, bool caughtUp)
    {
        var line = WireFormat.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteStartArray("rows");
            foreach (var row in rows)
            {
                writer.WriteStartArray();
                writer.WriteNumberValue((int)row.Kind);
                writer.WriteStringValue(row.Id);
                if (row.Name == null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    writer.WriteStringValue(row.Name);
                }
                if (row.Value == null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    writer.WriteBase64StringValue(row.Value);
                }
                writer.WriteNumberValue(row.Version);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
            // A floor of 0 is still written; null alone leaves the property out.
            if (floor is { } known)
            {
                writer.WriteNumber("floor", known);
            }
            if (caughtUp)
            {
                writer.WriteBoolean("caughtUp", true);
            }
            writer.WriteEndObject();
        });
        // The line break ends the frame. The writer does not indent and escapes line breaks inside
        // strings, so this is the single newline byte in the result.
        var framed = new byte[line.Length + 1];
        line.CopyTo(framed, 0);
        framed[^1] = (byte)'\n';
        return framed;
    }

    /// <exception cref="FormatException">Not a frame of this feed.</exception>
    public static FeedFrame ReadFrame(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line, WireFormat.ParseOptions);
            var root = document.RootElement;
            var rows = new List<FeedRow>();
            foreach (var row in root.GetProperty("rows").EnumerateArray())
            {
                var kind = (FeedRowKind)row[0].GetInt32();
                // Casting an int to an enum never fails, so an unknown number has to be caught
                // here before it becomes a row.
                if (!Enum.IsDefined(kind))
                {
                    throw new FormatException($"No row kind {(int)kind}.");
                }
                rows.Add(new FeedRow(kind, row[1].GetString()!,
                    row[2].ValueKind == JsonValueKind.Null ? null : row[2].GetString(),
                    row[3].ValueKind == JsonValueKind.Null ? null : row[3].GetBytesFromBase64(),
                    row[4].GetInt64()));
            }
            // Frames without a floor yield null, which stays distinct from a floor of 0.
            long? floor = root.TryGetProperty("floor", out var known) ? known.GetInt64() : null;
            return new FeedFrame(rows, floor, root.TryGetProperty("caughtUp", out var caughtUp) && caughtUp.GetBoolean());
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // A missing property, a wrong JSON type or a row with too few items ends here, so
            // callers have one exception type to handle. Bad base64 already raises FormatException
            // and passes through.
            throw new FormatException("Not a frame of the store service's feed.", error);
        }
    }
}
