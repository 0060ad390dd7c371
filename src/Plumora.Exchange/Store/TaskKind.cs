using Plumora.DocDb.Json;
using Plumora.Exchange.Records;

namespace Plumora.Exchange.Store;

/// <summary>What sets likes and follows apart: their collection, their records and what doing one earns.</summary>
internal sealed class TaskKind<T> where T : class
{
    public required string Collection { get; init; }

    /// <summary>The kind of the history record a done task leaves.</summary>
    public required string ChangeKind { get; init; }

    public required int Stars { get; init; }

    public required Func<IReadOnlyDictionary<string, object?>, T> Read { get; init; }

    /// <summary>Reads entries straight from the stored JSON into records, for reads of the whole collection.</summary>
    public required IFieldDecoder Decoder { get; init; }

    public required Func<T, Dictionary<string, object?>> ToMap { get; init; }

    /// <summary>The video link or creator a user does once: it stands once in a pool and then in the done list.</summary>
    public required Func<T, string?> ItemOf { get; init; }

    /// <summary>The form of an item in which two that are one video or creator are equal.</summary>
    public required Func<string, string> IdentityOf { get; init; }

    public required Func<T, string?> CreatorOf { get; init; }

    public required Func<T, bool> IsPro { get; init; }

    public required Func<UserActionsData, List<string>?> DoneList { get; init; }

    public required Func<T, TaskToDo> ToTask { get; init; }

    /// <summary>How many deliveries the order still waits for.</summary>
    public required Func<T, int> Left { get; init; }

    /// <summary>Lowers the order's remaining count by one delivery and answers what is left.</summary>
    public required Func<T, int> CountDown { get; init; }
}
