using System.Globalization;
using Npgsql;
using Plumora.DocDb.Reads;

namespace Plumora.DocDb.Postgres;

/// <summary>
/// Makes the tables on first use, or brings a database of an earlier layout up to date: the layout's number is
/// kept in schema_version, and a database of the one-body-per-document layout is migrated in one transaction.
/// Safe when several copies start at once: the first migrates, the others then find it done.
/// </summary>
internal static class PostgresSchema
{
    public const int Version = 2;

    // Any fixed number works; it only has to be the same in every copy of the app.
    private const long SchemaLockKey = 0x706C756D6F7261;

    private const string UniqueViolation = "23505";
    private const string DuplicateTable = "42P07";
    private const string DuplicateObject = "42710";

    // Bodies that are JSON objects and not tagged values (which no body of this app is) become fields.
    private const string Readable = "jsonb_typeof(body) = 'object' AND NOT (body ? '$ts' OR body ? '$double')";

    private static readonly string[] Tables =
    [
        "CREATE TABLE documents (collection text COLLATE \"C\" NOT NULL, id text COLLATE \"C\" NOT NULL, " +
        "version bigint NOT NULL, PRIMARY KEY (collection, id))",
        "CREATE TABLE fields (collection text COLLATE \"C\" NOT NULL, id text COLLATE \"C\" NOT NULL, " +
        "name text COLLATE \"C\" NOT NULL, value jsonb NOT NULL, version bigint NOT NULL, PRIMARY KEY (collection, id, name))",
        // What changed in a collection since a version, for a feed of changes.
        "CREATE INDEX fields_changes ON fields (collection, version)",
        // One version per commit; the migration's rows have version 1.
        "CREATE SEQUENCE commit_versions START 2",
    ];

    // Made on any store that lacks them. Tombstones are for listeners that run now; one that starts reads the documents afresh.
    private static readonly string[] FeedTables =
    [
        "CREATE TABLE IF NOT EXISTS deletions (collection text COLLATE \"C\" NOT NULL, id text COLLATE \"C\" NOT NULL, " +
        "name text COLLATE \"C\", version bigint NOT NULL, deleted_at timestamptz NOT NULL DEFAULT now())",
        "CREATE INDEX IF NOT EXISTS deletions_changes ON deletions (collection, version)",
        "CREATE INDEX IF NOT EXISTS documents_changes ON documents (collection, version)",
        "DELETE FROM deletions WHERE deleted_at < now() - interval '1 day'",
    ];

    private static readonly string[] Migration =
    [
        "INSERT INTO documents (collection, id, version) SELECT collection, id, 1 FROM documents_v1 WHERE " + Readable,
        "INSERT INTO fields (collection, id, name, value, version) " +
        "SELECT d.collection, d.id, CASE WHEN left(e.key, 2) = '$$' THEN substr(e.key, 2) ELSE e.key END, e.value, 1 " +
        "FROM documents_v1 d CROSS JOIN LATERAL jsonb_each(CASE WHEN " + Readable + " THEN d.body ELSE '{}' END) AS e",
        "DELETE FROM documents_v1 WHERE " + Readable,
    ];

    /// <returns>How many documents of the earlier layout could not be read and were left in documents_v1.</returns>
    public static async Task<int> EnsureAsync(NpgsqlDataSource source)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await CreateAsync(source).ConfigureAwait(false);
            }
            catch (PostgresException error) when (attempt < 3 && error.SqlState is UniqueViolation or DuplicateTable or DuplicateObject)
            {
                // Created by someone who did not take the lock; the next look finds it there.
            }
        }
    }

    private static async Task<int> CreateAsync(NpgsqlDataSource source)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        // IF NOT EXISTS alone races when two copies start at the same moment; the lock orders them.
        await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock($1)", SchemaLockKey).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)").ConfigureAwait(false);
        var kept = 0;
        if (await ScalarAsync(connection, transaction, "SELECT coalesce(max(version), 0) FROM schema_version").ConfigureAwait(false) < Version)
        {
            var old = await ScalarAsync(connection, transaction,
                "SELECT count(*) FROM information_schema.columns WHERE table_schema = current_schema() " +
                "AND table_name = 'documents' AND column_name = 'body'").ConfigureAwait(false) > 0;
            if (old)
            {
                await ExecuteAsync(connection, transaction, "ALTER TABLE documents RENAME TO documents_v1").ConfigureAwait(false);
                await ExecuteAsync(connection, transaction, "ALTER INDEX documents_pkey RENAME TO documents_v1_pkey").ConfigureAwait(false);
            }
            foreach (var statement in Tables.Concat(IndexedField.All.Select(IndexStatement)).Concat(PostgresDocumentStore.CreateOrderedIndexes()))
            {
                await ExecuteAsync(connection, transaction, statement).ConfigureAwait(false);
            }
            if (old)
            {
                foreach (var statement in Migration.Concat(PostgresDocumentStore.FillOrderedIndexes()))
                {
                    await ExecuteAsync(connection, transaction, statement).ConfigureAwait(false);
                }
                // The planner knows nothing of rows it has not analysed: until autovacuum comes round, every
                // lookup of the migrated fields would be planned as a scan.
                await ExecuteAsync(connection, transaction,
                    $"ANALYZE documents, fields{string.Concat(OrderedIndex.All.Select(index => ", " + index.TableName))}").ConfigureAwait(false);
                kept = (int)await ScalarAsync(connection, transaction, "SELECT count(*) FROM documents_v1").ConfigureAwait(false);
                if (kept == 0)
                {
                    await ExecuteAsync(connection, transaction, "DROP TABLE documents_v1").ConfigureAwait(false);
                }
            }
            await ExecuteAsync(connection, transaction, "DELETE FROM schema_version").ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES ($1)", Version).ConfigureAwait(false);
        }
        foreach (var statement in FeedTables)
        {
            await ExecuteAsync(connection, transaction, statement).ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return kept;
    }

    // Partial expression indexes: only the field's own rows are indexed.
    private static string IndexStatement(IndexedField index) =>
        $"CREATE INDEX {index.IndexName} ON fields ((value #>> '{{}}'), id) " +
        $"WHERE collection = '{index.Collection}' AND name = '{index.Field}'";

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, params object[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static async Task<long> ScalarAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        await using var command = Command(connection, transaction, sql, []);
        return Convert.ToInt64(await command.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, object[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var parameter in parameters)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = parameter });
        }
        return command;
    }
}
