/*
 * Turns JSON requests into checked values and reports each failure by exception: FormatException
 * for a malformed request, RuleRefusal for a reserved collection or a broken rule. Callers
 * therefore use the results without testing them again.
 */
using System.Text.Json;
using Plumora.DocDb.Commit;

namespace Plumora.Server;

/// <summary>Reads the parts of a request; whatever is missing or of the wrong kind makes it a bad request.</summary>
internal static class RequestParts
{
    public static T Parse<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception error) when (error is KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("Not a request this service understands.", error);
        }
    }

    public static string Text(JsonElement request, string name, bool allowEmpty) =>
        request.ValueKind == JsonValueKind.Object && request.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
        && value.GetString() is { } text && (allowEmpty || text.Length > 0)
            ? text
            : throw new FormatException($"The request needs \"{name}\".");

    /// <summary>
    /// Guard looks only at the collection, so "-" merely fills the id: "devices" throws, and a
    /// collection not reserved comes back unchanged.
    /// </summary>
    public static string Collection(JsonElement request) => Guard(new DocumentKey(Text(request, "collection", allowEmpty: false), "-")).Collection;

    public static DocumentKey Guard(DocumentKey key) =>
        ServiceCollections.IsServiceOwn(key.Collection) ? throw new RuleRefusal("the service's own collections are no phone's") : key;

    /// <summary>
    /// Null means the rules allow the call.
    /// </summary>
    public static void Refuse(string? rule)
    {
        if (rule != null) throw new RuleRefusal(rule);
    }
}
