using System.Runtime.CompilerServices;
using System.Text;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Reads;
using SQLitePCL;

namespace Plumora.DocDb.Sqlite;

/// <summary>
/// Reads document rows straight from SQLite's buffers. Through the driver, a read of a task collection spent
/// more on its objects per row and column, and on a string of the document id and an array of the value on
/// every row, than on the rows themselves; here the id becomes a string once a document.
/// </summary>
internal static class SqliteDocumentRows
{
    private const int Id = 0, DocumentVersion = 1, Name = 2, Value = 3, FieldVersion = 4;

    /// <summary>Every document the query's rows hold, with the reading rules of <see cref="DocumentRows"/>.</summary>
    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<DocumentSnapshot> ReadAll(
        SqliteSession session, CollectionReference collection, Action<DocumentDecodeException>? skip, string sql, params ReadOnlySpan<object?> parameters)
    {
        var statement = session.Bound(sql, parameters);
        var rows = new DocumentRows(collection);
        var lastId = new byte[64];
        var lastIdLength = -1;
        var held = false;
        try
        {
            statement.DangerousAddRef(ref held);
            var pointer = statement.DangerousGetHandle();
            int result;
            while ((result = SqliteColumns.Step(pointer)) == raw.SQLITE_ROW)
            {
                SqliteColumns.TryBytes(pointer, Id, out var id);
                if (lastIdLength < 0 || !id.SequenceEqual(lastId.AsSpan(0, lastIdLength)))
                {
                    rows.Begin(Encoding.UTF8.GetString(id), SqliteColumns.Int64(pointer, DocumentVersion));
                    if (id.Length > lastId.Length) lastId = new byte[id.Length];
                    id.CopyTo(lastId);
                    lastIdLength = id.Length;
                }
                if (SqliteColumns.TryBytes(pointer, Name, out var name))
                {
                    SqliteColumns.TryBytes(pointer, Value, out var value);
                    rows.Field(Encoding.UTF8.GetString(name), value, SqliteColumns.Int64(pointer, FieldVersion));
                }
            }
            session.Check(result);
        }
        finally
        {
            // A statement left stepped would hold its read of the file open.
            raw.sqlite3_reset(statement);
            if (held) statement.DangerousRelease();
        }
        return rows.Finish(skip);
    }
}
