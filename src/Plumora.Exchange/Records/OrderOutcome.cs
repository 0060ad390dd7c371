namespace Plumora.Exchange.Records;

/// <summary>
/// How an order left the order book, kept in "orderOutcomes" so the orderer can look it up without a query:
/// one document per task document, holding each ended entry's outcome as a field named by its key. Written
/// with the credit that delivers the last one, or by the pruning pass that ends it; copies of the app that
/// predate it never read it. Copies before this layout kept one document per entry (<see cref="IdOf"/>).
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

    /// <summary>The outcomes document of a task document; task document ids and entry keys hold no '-'.</summary>
    public static string DocumentIdOf(string collection, string taskDocument) => $"{collection}-{taskDocument}";

    /// <summary>The document id of one entry's outcome in the earlier layout, still read for orders that left before.</summary>
    public static string IdOf(string collection, string taskDocument, string entryKey) => $"{collection}-{taskDocument}-{entryKey}";

    /// <summary>The collection and task document an outcomes document is for; null when the id is no such document's.</summary>
    public static (string Collection, string TaskDocument)? ParseDocumentId(string id) =>
        id.Split('-') is [var collection, var taskDocument] && collection.Length > 0 && taskDocument.Length > 0 ? (collection, taskDocument) : null;

    public static OrderOutcome Of(string outcome, string collection, string taskDocument, string entryKey, int left) => new()
    {
        Collection = collection,
        TaskDocument = taskDocument,
        EntryKey = entryKey,
        Outcome = outcome,
        Left = left,
        ServerTimeStamp = TimeStampValue.ServerMarker,
    };

    /// <summary>The value of the entry's field in its outcomes document: the document id and field name say the rest.</summary>
    public Dictionary<string, object?> ToEntryMap() => new()
    {
        [nameof(Outcome)] = Outcome,
        [nameof(Left)] = Left,
        [nameof(ServerTimeStamp)] = ServerTimeStamp.ToStored(),
    };

    public static OrderOutcome FromEntryMap(string collection, string taskDocument, string entryKey, IReadOnlyDictionary<string, object?> map)
    {
        var record = new OrderOutcome { Collection = collection, TaskDocument = taskDocument, EntryKey = entryKey };
        record.Outcome = StoredMap.Text(map, nameof(Outcome), record.Outcome);
        record.Left = StoredMap.Integer(map, nameof(Left), record.Left);
        record.ServerTimeStamp = StoredMap.Time(map, nameof(ServerTimeStamp), record.ServerTimeStamp);
        return record;
    }

    /// <summary>A whole document of the earlier layout.</summary>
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
