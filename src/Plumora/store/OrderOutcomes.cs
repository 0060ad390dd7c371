/*
 * Gives each order's outcome a fixed address and content. The id is built from the task
 * collection's name, the task document's id and the entry key, so the same order leads to the same
 * document whether it is written or read.
 */
using Plumora.Platform;
using Plumora.Platform.DocDb;
using Plumora.Records;

namespace Plumora.Store;

/// <summary>Where an order's outcome is stored, and the outcomes the credit and the pruning pass write.</summary>
internal static class OrderOutcomes
{
    public static DocumentReference Of(DocumentReference taskDocument, string entryKey) =>
        AppEnvironment.Current.Database.Collection(StoreLayout.OrderOutcomes)
            .Document(OrderOutcome.IdOf(taskDocument.Parent.Name, taskDocument.Id, entryKey));

    public static Dictionary<string, object?> Delivered(DocumentReference taskDocument, string entryKey) =>
        OrderOutcome.Of(OrderOutcome.Delivered, taskDocument.Parent.Name, taskDocument.Id, entryKey, 0).ToMap();

    /// <summary>
    /// Unlike a delivered order, which records 0, an ended one records how many were left.
    /// </summary>
    public static Dictionary<string, object?> Ended(DocumentReference taskDocument, string entryKey, int left) =>
        OrderOutcome.Of(OrderOutcome.Ended, taskDocument.Parent.Name, taskDocument.Id, entryKey, left).ToMap();
}
