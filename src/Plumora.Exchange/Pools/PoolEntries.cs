using System.Runtime.CompilerServices;
using Plumora.Exchange.Store;

namespace Plumora.Exchange.Pools;

/// <summary>What a pool is built from: the entries of a read of its collection.</summary>
internal static class PoolEntries
{
    /// <summary>
    /// The entries of every document that can be offered (a record with its video or creator), in listing
    /// and field order, converted off the UI thread. One thread does it: read straight, the entries cost
    /// less than handing documents between threads would.
    /// </summary>
    public static Task<IReadOnlyList<TaskPool<T>.Entry>> ReadAsync<T>(IReadOnlyList<TaskDocument> documents, TaskKind<T> kind) where T : class =>
        Task.Run<IReadOnlyList<TaskPool<T>.Entry>>([MethodImpl(MethodImplOptions.AggressiveOptimization)] () =>
        {
            var entries = new List<TaskPool<T>.Entry>(documents.Sum(document => document.Fields.Count));
            foreach (var (source, fields) in documents)
            {
                foreach (var (key, value) in fields)
                {
                    var record = TaskDocuments.Decoded(value, kind);
                    if (record != null && kind.ItemOf(record) is { Length: > 0 }) entries.Add(new TaskPool<T>.Entry(key, record, source));
                }
            }
            return entries;
        });
}
