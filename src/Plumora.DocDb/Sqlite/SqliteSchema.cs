using System.Globalization;
using Plumora.DocDb.Json;
using Plumora.DocDb.Reads;

namespace Plumora.DocDb.Sqlite;

/// <summary>
/// The tables of a SQLite store, made or brought up to date when a copy of the app opens it. The layout's
/// number is the file's user_version; a file of the earlier one-body-per-document layout (user_version 0
/// with a body column) is migrated in the same immediate transaction, so copies opening it at once migrate it once.
/// </summary>
internal static class SqliteSchema
{
    public const int Version = 2;

    /// <summary>The text of a stored field value, for equality queries; null for anything but valid JSON.</summary>
    public const string TextValue = "CASE WHEN json_valid(value) THEN json_extract(value, '$') END";

    /// <summary>Bodies of the earlier layout that could not be cut into fields stay here, untouched.</summary>
    private const string OldDocuments = "documents_v1";

    private const string InsertDocument = "INSERT INTO documents (collection, id, version) VALUES ($p0, $p1, $p2)";
    private const string InsertField =
        "INSERT INTO fields (collection, id, name, value, version) VALUES ($p0, $p1, $p2, CAST($p3 AS TEXT), $p4)";
    private const string DeleteOld = $"DELETE FROM {OldDocuments} WHERE collection = $p0 AND id = $p1";

    /// <returns>How many stored documents of the earlier layout could not be read and were left in documents_v1.</returns>
    public static int Ensure(SqliteSession session)
    {
        session.Execute("PRAGMA journal_mode = WAL");
        session.Execute("BEGIN IMMEDIATE");
        try
        {
            var kept = 0;
            if (Convert.ToInt64(session.Command("PRAGMA user_version").ExecuteScalar(), CultureInfo.InvariantCulture) < Version)
            {
                var old = Convert.ToInt64(session.Command(
                    "SELECT count(*) FROM pragma_table_info('documents') WHERE name = 'body'").ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
                if (old)
                {
                    session.Execute($"ALTER TABLE documents RENAME TO {OldDocuments}");
                }
                Create(session);
                if (old)
                {
                    kept = Migrate(session);
                    SqliteDocumentStore.FillOrderedIndexes(session);
                }
                session.Execute($"PRAGMA user_version = {Version}");
            }
            EnsureFeedTables(session);
            session.Execute("COMMIT");
            return kept;
        }
        catch
        {
            if (session.InTransaction)
            {
                session.Execute("ROLLBACK");
            }
            throw;
        }
    }

    /// <summary>Tombstones, so a feed can report deletions, and the index of documents by version; made on any store that lacks them.</summary>
    private static void EnsureFeedTables(SqliteSession session)
    {
        session.Execute(
            "CREATE TABLE IF NOT EXISTS deletions (collection TEXT NOT NULL, id TEXT NOT NULL, name TEXT, " +
            "version INTEGER NOT NULL, deleted_at INTEGER NOT NULL)");
        session.Execute("CREATE INDEX IF NOT EXISTS deletions_changes ON deletions (collection, version)");
        session.Execute("CREATE INDEX IF NOT EXISTS documents_changes ON documents (collection, version)");
        // Tombstones are for listeners that run now; one that starts reads the documents afresh.
        session.Execute("DELETE FROM deletions WHERE deleted_at < $p0", DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeMilliseconds());
    }

    private static void Create(SqliteSession session)
    {
        session.Execute(
            "CREATE TABLE documents (collection TEXT NOT NULL, id TEXT NOT NULL, version INTEGER NOT NULL, " +
            "PRIMARY KEY (collection, id)) WITHOUT ROWID");
        session.Execute(
            "CREATE TABLE fields (collection TEXT NOT NULL, id TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, " +
            "version INTEGER NOT NULL, PRIMARY KEY (collection, id, name)) WITHOUT ROWID");
        // What changed in a collection since a version, for a feed of changes.
        session.Execute("CREATE INDEX fields_changes ON fields (collection, version)");
        // The last commit's version: writers are serialised, so counting in the commit keeps versions in commit order.
        session.Execute("CREATE TABLE commits (version INTEGER NOT NULL)");
        session.Execute("INSERT INTO commits (version) VALUES (1)");
        foreach (var index in IndexedField.All)
        {
            // Partial, so only the field's own rows are indexed. Its columns match the query's equality and
            // then its order, else the planner takes the primary key for the order.
            session.Execute(
                $"CREATE INDEX {index.IndexName} ON fields ({TextValue}, id) " +
                $"WHERE collection = '{index.Collection}' AND name = '{index.Field}'");
        }
        SqliteDocumentStore.CreateOrderedIndexes(session);
    }

    private static int Migrate(SqliteSession session)
    {
        var documents = new List<(string Collection, string Id, List<(string Name, byte[] Value)>? Fields)>();
        using (var reader = session.Command($"SELECT collection, id, CAST(body AS BLOB) FROM {OldDocuments}").ExecuteReader())
        {
            while (reader.Read())
            {
                documents.Add((reader.GetString(0), reader.GetString(1), StoredBody.Split(reader.GetFieldValue<byte[]>(2))));
            }
        }
        var kept = 0;
        foreach (var (collection, id, fields) in documents)
        {
            if (fields == null)
            {
                kept++;
                continue;
            }
            // The migration is the store's first commit in this layout: version 1 for all it writes.
            session.Execute(InsertDocument, collection, id, 1L);
            foreach (var (name, value) in fields)
            {
                session.Execute(InsertField, collection, id, name, value, 1L);
            }
            session.Execute(DeleteOld, collection, id);
        }
        if (kept == 0)
        {
            session.Execute($"DROP TABLE {OldDocuments}");
        }
        return kept;
    }
}
