using System.Data.Common;
using System.Text.Json;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>The pool build's baseline: one plain query reading the task documents' entries, and a parse of each.</summary>
public static class PlainRead
{
    public static void Run(BenchStore store, DbConnection raw)
    {
        using var command = store.Command(raw,
            "SELECT value FROM fields WHERE collection = $1 OR collection = $2 ORDER BY collection, id, name",
            StoreLayout.LikeTasks, StoreLayout.FollowTasks);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            using var json = JsonDocument.Parse(reader.GetFieldValue<byte[]>(0));
        }
    }
}
