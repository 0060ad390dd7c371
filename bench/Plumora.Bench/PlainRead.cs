using System.Data.Common;
using System.Text.Json;
using Plumora.Store;

namespace Plumora.Bench;

/// <summary>The pool build's baseline: one plain query reading the task documents, and a parse of each body.</summary>
public static class PlainRead
{
    public static void Run(BenchStore store, DbConnection raw)
    {
        using var command = store.Command(raw,
            "SELECT body FROM documents WHERE collection = $1 OR collection = $2 ORDER BY collection, id",
            StoreLayout.LikeTasks, StoreLayout.FollowTasks);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            using var json = JsonDocument.Parse(reader.GetFieldValue<byte[]>(0));
        }
    }
}
