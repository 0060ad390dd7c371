namespace Plumora.Records;

/// <summary>
/// How an order left the order book, kept in "orderOutcomes" under an id made from the order's entry, so the
/// orderer can look it up without a query. Written with the credit that delivers the last one, or by the
/// pruning pass that ends it; copies of the app that predate it never read it.
/// </summary>
public sealed class OrderOutcome
{
    public const string Delivered = "Delivered";
    public const string Ended = "Ended";

    public string? Collection { get; set; }
    public string? TaskDocument { get; set; }
    public string? EntryKey { get; set; }

    /// <summary><see cref="Delivered"/> or <see cref="Ended"/>.</summary>
    public string? Outcome { get; set; }

    /// <summary>What was still undelivered when the order left the book.</summary>
    public int Left { get; set; }

    public TimeStampValue ServerTimeStamp { get; set; }

    /// <summary>The document id of an entry's outcome; task document ids and entry keys hold no '-'.</summary>
    public static string IdOf(string collection, string taskDocument, string entryKey) => $"{collection}-{taskDocument}-{entryKey}";

    public static OrderOutcome Of(string outcome, string collection, string taskDocument, string entryKey, int left) => new()
    {
        Collection = collection,
        TaskDocument = taskDocument,
        EntryKey = entryKey,
        Outcome = outcome,
        Left = left,
        ServerTimeStamp = TimeStampValue.ServerMarker,
    };

    public Dictionary<string, object?> ToMap() => new()
    {
        [nameof(Collection)] = Collection,
        [nameof(TaskDocument)] = TaskDocument,
        [nameof(EntryKey)] = EntryKey,
        [nameof(Outcome)] = Outcome,
        [nameof(Left)] = Left,
        [nameof(ServerTimeStamp)] = ServerTimeStamp.ToStored(),
    };

    public static OrderOutcome FromMap(IReadOnlyDictionary<string, object?> map)
    {
        var record = new OrderOutcome();
        record.Collection = StoredMap.Text(map, nameof(Collection), record.Collection);
        record.TaskDocument = StoredMap.Text(map, nameof(TaskDocument), record.TaskDocument);
        record.EntryKey = StoredMap.Text(map, nameof(EntryKey), record.EntryKey);
        record.Outcome = StoredMap.Text(map, nameof(Outcome), record.Outcome);
        record.Left = StoredMap.Integer(map, nameof(Left), record.Left);
        record.ServerTimeStamp = StoredMap.Time(map, nameof(ServerTimeStamp), record.ServerTimeStamp);
        return record;
    }
}
