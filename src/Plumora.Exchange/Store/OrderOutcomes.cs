using Plumora.DocDb.Api;
using Plumora.Exchange.Records;

namespace Plumora.Exchange.Store;

/// <summary>Where orders' outcomes are stored, and how the credit and the pruning pass add them in a transaction.</summary>
internal static class OrderOutcomes
{
    // From the task document's own database: the pruning pass commits off the UI thread.
    public static DocumentReference Of(DocumentReference taskDocument) =>
        taskDocument.Parent.Owner.Collection(StoreLayout.OrderOutcomes)
            .Document(OrderOutcome.DocumentIdOf(taskDocument.Parent.Name, taskDocument.Id));

    public static OrderOutcome Delivered(DocumentReference taskDocument, string entryKey) =>
        OrderOutcome.Of(OrderOutcome.Delivered, taskDocument.Parent.Name, taskDocument.Id, entryKey, 0);

    public static OrderOutcome Ended(DocumentReference taskDocument, string entryKey, int left) =>
        OrderOutcome.Of(OrderOutcome.Ended, taskDocument.Parent.Name, taskDocument.Id, entryKey, left);

    /// <summary>
    /// Reads what adding these entries' outcomes depends on (whether the document is there, and those fields):
    /// a transaction's reads come before its writes, so this is awaited first and <see cref="Add"/> given the result.
    /// </summary>
    public static Task<DocumentSnapshot> ReadAsync(Transaction transaction, DocumentReference taskDocument, IEnumerable<string> entryKeys) =>
        transaction.GetFieldsAsync(Of(taskDocument), [.. entryKeys]);

    /// <summary>Adds the outcomes not stored yet (each is written once); the first makes the document.</summary>
    public static void Add(Transaction transaction, DocumentSnapshot read, IEnumerable<OrderOutcome> outcomes)
    {
        var fields = outcomes.Where(outcome => !read.Data.ContainsKey(outcome.EntryKey!))
            .ToDictionary(outcome => outcome.EntryKey!, outcome => (object?)outcome.ToEntryMap(), StringComparer.Ordinal);
        if (fields.Count == 0) return;
        if (read.Exists)
        {
            transaction.Update(read.Reference, fields);
        }
        else
        {
            transaction.Set(read.Reference, fields);
        }
    }
}
