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
        try
        {
            int result;
            while ((result = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
                var id = raw.sqlite3_column_blob(statement, Id);
                if (lastIdLength < 0 || !id.SequenceEqual(lastId.AsSpan(0, lastIdLength)))
                {
                    rows.Begin(Encoding.UTF8.GetString(id), raw.sqlite3_column_int64(statement, DocumentVersion));
                    if (id.Length > lastId.Length) lastId = new byte[id.Length];
                    id.CopyTo(lastId);
                    lastIdLength = id.Length;
                }
                if (raw.sqlite3_column_type(statement, Name) != raw.SQLITE_NULL)
                {
                    var name = Encoding.UTF8.GetString(raw.sqlite3_column_blob(statement, Name));
                    rows.Field(name, raw.sqlite3_column_blob(statement, Value), raw.sqlite3_column_int64(statement, FieldVersion));
                }
            }
            session.Check(result);
        }
        finally
        {
            // A statement left stepped would hold its read of the file open.
            raw.sqlite3_reset(statement);
        }
        return rows.Finish(skip);
    }
}
