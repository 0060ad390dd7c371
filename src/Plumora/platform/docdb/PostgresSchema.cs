using Npgsql;

namespace Plumora.Platform.DocDb;

/// <summary>Creates the documents table and its indexes on first use; safe when several copies start at once.</summary>
internal static class PostgresSchema
{
    // Any fixed number works; it only has to be the same in every copy of the app.
    private const long SchemaLockKey = 0x706C756D6F7261;

    private const string UniqueViolation = "23505";
    private const string DuplicateTable = "42P07";
    private const string DuplicateObject = "42710";

    public static async Task EnsureAsync(NpgsqlDataSource source)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await CreateAsync(source).ConfigureAwait(false);
                return;
            }
            catch (PostgresException error) when (attempt < 3 && error.SqlState is UniqueViolation or DuplicateTable or DuplicateObject)
            {
                // Created by someone who did not take the lock; the next look finds it there.
            }
        }
    }

    private static async Task CreateAsync(NpgsqlDataSource source)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await using var batch = new NpgsqlBatch(connection, transaction);
        // IF NOT EXISTS alone races when two copies start at the same moment; the lock orders them.
        var lockCommand = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock($1)");
        lockCommand.Parameters.Add(new NpgsqlParameter { Value = SchemaLockKey });
        batch.BatchCommands.Add(lockCommand);
        batch.BatchCommands.Add(new NpgsqlBatchCommand(
            "CREATE TABLE IF NOT EXISTS documents (collection text COLLATE \"C\" NOT NULL, id text COLLATE \"C\" NOT NULL, " +
            "body jsonb NOT NULL, version bigint NOT NULL, PRIMARY KEY (collection, id))"));
        foreach (var index in IndexedField.All)
        {
            // Partial expression indexes: only the collection's own documents are indexed.
            batch.BatchCommands.Add(new NpgsqlBatchCommand(
                $"CREATE INDEX IF NOT EXISTS {index.IndexName} ON documents ((body ->> '{index.Field}')) " +
                $"WHERE collection = '{index.Collection}'"));
        }
        foreach (var index in OrderedIndex.All)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand(PostgresDocumentStore.CreateOrderedIndex(index)));
        }
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
    }
}
