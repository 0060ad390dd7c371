/*
 * Keeps all documents as jsonb rows of one table, keyed by collection and id, each with a version.
 * Reads run one statement on a pooled connection and decode bodies through DocumentJsonReader. A
 * commit that needs no stored state is written straight away; any other first locks its documents
 * and fetches the time, lets the plan resolve its writes from them, and writes in the same
 * transaction. WriteAsync judges the outcome by affected row counts, and a false result makes the
 * commit roll back. The store owns the data source and closes it on disposal.
 */
using Npgsql;
using NpgsqlTypes;

namespace Plumora.Platform.DocDb;

/// <summary>
/// The PostgreSQL backend, for copies of the app on many machines. A commit locks the rows it depends on
/// (SELECT ... FOR UPDATE, in key order), checks them, and writes in the same transaction; server time is
/// the database server's clock.
/// </summary>
internal sealed partial class PostgresDocumentStore : IDocumentStore
{
    /// <summary>
    /// Readers fetch these by position, 0 to 2, so the order here is part of their contract.
    /// </summary>
    private const string Columns = "id, version, body";
    private const string SelectDocument = "SELECT version, body FROM documents WHERE collection = $1 AND id = $2";
    private const string SelectCollection = $"SELECT {Columns} FROM documents WHERE collection = $1 ORDER BY id";
    /// <summary>
    /// Compares the field's text form, so a stored number 5 also matches the text "5"; callers have
    /// to check the hits.
    /// </summary>
    private const string SelectByText =
        $"SELECT {Columns} FROM documents WHERE collection = $1 AND body ->> $2 = $3 ORDER BY id";
    /// <summary>
    /// The three arrays are zipped into rows, and the join drops documents that do not exist, so
    /// absence from the result means missing. The fixed order keeps two commits on the same
    /// documents from locking them crosswise. Bodies are sent only where asked for.
    /// </summary>
    private const string LockDocuments =
        "SELECT d.collection, d.id, d.version, CASE WHEN k.need_body THEN d.body END " +
        "FROM unnest($1::text[], $2::text[], $3::boolean[]) AS k(collection, id, need_body) " +
        "JOIN documents d ON d.collection = k.collection AND d.id = k.id " +
        "ORDER BY d.collection, d.id FOR UPDATE OF d";
    /// <summary>
    /// Unlike now(), which stays at the transaction's start, this clock moves on while the
    /// transaction waits for locks.
    /// </summary>
    private const string ServerTime = "SELECT clock_timestamp()";
    private const string Put =
        "INSERT INTO documents (collection, id, body, version) VALUES ($1, $2, $3, $4) " +
        "ON CONFLICT (collection, id) DO UPDATE SET body = excluded.body, version = excluded.version";
    /// <summary>
    /// A document already there leaves zero rows affected instead of an error, which WriteAsync
    /// reads as a conflict.
    /// </summary>
    private const string Insert =
        "INSERT INTO documents (collection, id, body, version) VALUES ($1, $2, $3, $4) ON CONFLICT DO NOTHING";
    private const string Replace = "UPDATE documents SET body = $3, version = $4 WHERE collection = $1 AND id = $2";
    private const string Delete = "DELETE FROM documents WHERE collection = $1 AND id = $2";
    /// <summary>
    /// Removes the deleted names first, then merges the new fields over the rest: {a:1, b:2} with b
    /// deleted and {a:5} set becomes {a:5}. Only top-level fields merge; a nested map is replaced
    /// whole.
    /// </summary>
    private const string Patch =
        "UPDATE documents SET body = (body - $5::text[]) || $3, version = $4 WHERE collection = $1 AND id = $2";

    private static readonly IReadOnlyDictionary<DocumentKey, StoredState> NothingFound = new Dictionary<DocumentKey, StoredState>();

    private readonly NpgsqlDataSource _source;

    private PostgresDocumentStore(NpgsqlDataSource source, string description, TimeSpan attemptLimit)
    {
        _source = source;
        Description = description;
        AttemptLimit = attemptLimit;
    }

    public string Description { get; }

    public TimeSpan AttemptLimit { get; }

    // The server merges an update into the stored document: no read of a large body, no lock held across a round trip.
    public bool PatchesUpdates => true;

    public static async Task<PostgresDocumentStore> OpenAsync(NpgsqlConnectionStringBuilder connection, StoreTimeouts timeouts)
    {
        var builder = new NpgsqlDataSourceBuilder(connection.ConnectionString);
        PostgresConnectionSettings.Apply(builder.ConnectionStringBuilder, timeouts);
        // Zero is also the driver's default, so an explicit zero in the connection string counts
        // as unset. Repeated statements then get prepared automatically.
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        }
        // Built from single parts and not from the connection string, which keeps the password
        // out. As in PostgreSQL, the database name defaults to the user name.
        var description = $"PostgreSQL {connection.Host ?? "localhost"}:{connection.Port}/{connection.Database ?? connection.Username}";
        var source = builder.Build();
        try
        {
            await PostgresSchema.EnsureAsync(source).ConfigureAwait(false);
            return new PostgresDocumentStore(source, description, timeouts.PostgresCommandTimeout);
        }
        catch
        {
            // No store exists yet to own the source, so its connections have to be closed here.
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The statement of an indexed equality query, or null when the field has no index.</summary>
    internal static string? IndexedQuery(string collection, string field) =>
        IndexedField.Find(collection, field) is { } index
            ? $"SELECT {Columns} FROM documents WHERE collection = '{index.Collection}' " +
              $"AND body ->> '{index.Field}' = $1 ORDER BY id"
            : null;

    public async Task<DocumentSnapshot> GetAsync(DocumentReference document)
    {
        await using var command = _source.CreateCommand(SelectDocument);
        command.Parameters.Add(new NpgsqlParameter { Value = document.Parent.Name });
        command.Parameters.Add(new NpgsqlParameter { Value = document.Id });
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        // A missing document is a snapshot with a null body and version 0, not an error.
        return await reader.ReadAsync().ConfigureAwait(false)
            ? new DocumentSnapshot(document, DocumentJsonReader.Read(reader.GetFieldValue<byte[]>(1)), reader.GetInt64(0))
            : new DocumentSnapshot(document, null, 0);
    }

    public Task<List<DocumentSnapshot>> ListAsync(CollectionReference collection) =>
        ReadDocumentsAsync(collection, SelectCollection, collection.Name);

    public Task<List<DocumentSnapshot>> FindTextAsync(CollectionReference collection, string field, string text)
    {
        // The indexed statement has collection and field spelled in, leaving the text as its only
        // parameter. The general one takes all three, with the field name in its stored, escaped
        // form.
        if (IndexedQuery(collection.Name, field) is { } indexed)
        {
            return ReadDocumentsAsync(collection, indexed, text);
        }
        return ReadDocumentsAsync(collection, SelectByText, collection.Name, StoredJson.StoredKey(field), text);
    }

    public async Task<bool> CommitAsync(CommitPlan plan)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        if (plan.Fetches.Count == 0 && !plan.NeedsServerTime)
        {
            // Nothing to look at first: puts, deletes and patches, none of which can conflict.
            var blind = plan.Resolve(NothingFound, default)!;
            // A single statement is atomic by itself, which saves the round trips for begin and
            // commit. It goes through PostgresFailures.CommitAsync because sending it is also the
            // commit.
            if (blind.Count == 1)
            {
                return await PostgresFailures.CommitAsync(() => WriteAsync(connection, null, blind)).ConfigureAwait(false);
            }
            await using var blindTransaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            // The result is not needed, since a plan without fetches holds no Insert that could
            // lose a race. A patch of a missing document throws, and disposing the transaction
            // undoes the others.
            await WriteAsync(connection, blindTransaction, blind).ConfigureAwait(false);
            await CommitAsync(blindTransaction).ConfigureAwait(false);
            return true;
        }
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var (found, commitTime) = await LockAsync(connection, transaction, plan).ConfigureAwait(false);
        var writes = plan.Resolve(found, commitTime);
        // Null means the locked state no longer fits the plan; false means another writer created
        // a document that was missing when looked for. Locks cannot cover rows that do not exist,
        // so the second check is needed.
        if (writes == null || !await WriteAsync(connection, transaction, writes).ConfigureAwait(false))
        {
            await transaction.RollbackAsync().ConfigureAwait(false);
            return false;
        }
        await CommitAsync(transaction).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Also has an effect on the pool, not just an answer. Errors reported by the server itself are
    /// excluded from it, as they arrive over a working connection.
    /// </summary>
    public bool IsTransient(Exception error)
    {
        if (error is NpgsqlException and not PostgresException)
        {
            // A broken connection mostly means the server went away or restarted: the idle ones are dead too.
            _source.Clear();
        }
        return PostgresFailures.IsTransient(error);
    }

    /// <summary>
    /// Only the commit itself is wrapped, because a connection lost here leaves the outcome
    /// unknown, while one lost earlier means nothing was written.
    /// </summary>
    private static Task<bool> CommitAsync(NpgsqlTransaction transaction) =>
        PostgresFailures.CommitAsync(async () =>
        {
            await transaction.CommitAsync().ConfigureAwait(false);
            return true;
        });

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>
    /// Sends the locks and the clock query as one batch, costing a single round trip. Found holds
    /// only documents that exist, and the time stays at its default unless the plan asks for it.
    /// </summary>
    private static async Task<(Dictionary<DocumentKey, StoredState> Found, Timestamp CommitTime)> LockAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, CommitPlan plan)
    {
        var found = new Dictionary<DocumentKey, StoredState>();
        var commitTime = default(Timestamp);
        await using var batch = new NpgsqlBatch(connection, transaction);
        if (plan.Fetches.Count > 0)
        {
            var command = new NpgsqlBatchCommand(LockDocuments);
            command.Parameters.Add(new NpgsqlParameter { Value = plan.Fetches.Select(fetch => fetch.Key.Collection).ToArray() });
            command.Parameters.Add(new NpgsqlParameter { Value = plan.Fetches.Select(fetch => fetch.Key.Id).ToArray() });
            command.Parameters.Add(new NpgsqlParameter { Value = plan.Fetches.Select(fetch => fetch.NeedsBody).ToArray() });
            batch.BatchCommands.Add(command);
        }
        if (plan.NeedsServerTime)
        {
            // After the locks, so the time is as late as the commit can know it.
            batch.BatchCommands.Add(new NpgsqlBatchCommand(ServerTime));
        }
        await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        if (plan.Fetches.Count > 0)
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                // The body is null where the fetch asked only for the version.
                var body = reader.IsDBNull(3) ? null : DocumentJsonReader.Read(reader.GetFieldValue<byte[]>(3));
                found.Add(new DocumentKey(reader.GetString(0), reader.GetString(1)), new StoredState(reader.GetInt64(2), body));
            }
            // Results come in the order the commands were added, so the lock rows must be passed
            // before the time can be read.
            await reader.NextResultAsync().ConfigureAwait(false);
        }
        if (plan.NeedsServerTime)
        {
            await reader.ReadAsync().ConfigureAwait(false);
            commitTime = Timestamp.FromDateTime(reader.GetFieldValue<DateTime>(0));
        }
        return (found, commitTime);
    }

    /// <returns>False when a document the commit saw missing was created by someone else meanwhile.</returns>
    /// <exception cref="DocumentNotFoundException">A patched document does not exist.</exception>
    private static async Task<bool> WriteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, IReadOnlyList<DocumentWrite> writes)
    {
        if (writes.Count == 0)
        {
            return true;
        }
        // Without a transaction, as in the single-write case, the statement commits on its own.
        await using var batch = new NpgsqlBatch(connection, transaction);
        foreach (var write in writes)
        {
            var command = new NpgsqlBatchCommand(write.Kind switch
            {
                DocumentWriteKind.Put => Put,
                DocumentWriteKind.Insert => Insert,
                DocumentWriteKind.Replace => Replace,
                DocumentWriteKind.Patch => Patch,
                _ => Delete,
            });
            // Parameters are positional: the order of the adds has to match $1 to $5 in the
            // statements. Delete uses the first two and only Patch the fifth.
            command.Parameters.Add(new NpgsqlParameter { Value = write.Key.Collection });
            command.Parameters.Add(new NpgsqlParameter { Value = write.Key.Id });
            if (write.Kind != DocumentWriteKind.Delete)
            {
                // The type is named because the driver would otherwise send a byte array as bytea.
                command.Parameters.Add(new NpgsqlParameter { Value = write.Body, NpgsqlDbType = NpgsqlDbType.Jsonb });
                command.Parameters.Add(new NpgsqlParameter { Value = write.Version });
            }
            if (write.Kind == DocumentWriteKind.Patch)
            {
                command.Parameters.Add(new NpgsqlParameter { Value = write.Deletes });
            }
            batch.BatchCommands.Add(command);
        }
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        for (var i = 0; i < writes.Count; i++)
        {
            // Commands and writes share their indexes. Deleting a document that does not exist
            // affects zero rows and is accepted; a missed Insert or Patch is not.
            if (batch.BatchCommands[i].RecordsAffected == 1)
            {
                continue;
            }
            switch (writes[i].Kind)
            {
                case DocumentWriteKind.Insert:
                    // Earlier writes of the batch have run by now; the caller has to roll them
                    // back.
                    return false;
                case DocumentWriteKind.Patch:
                    throw new DocumentNotFoundException($"No document {writes[i].Key} to update; nothing of its batch or transaction was written.");
            }
        }
        return true;
    }

    /// <summary>
    /// Binds the parameters as $1, $2 and so on in the order given. The statement has to select
    /// Columns, and the whole result is held in memory before it is returned.
    /// </summary>
    private async Task<List<DocumentSnapshot>> ReadDocumentsAsync(CollectionReference collection, string sql, params string[] parameters)
    {
        await using var command = _source.CreateCommand(sql);
        foreach (var parameter in parameters)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = parameter });
        }
        var documents = new List<DocumentSnapshot>();
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var body = DocumentJsonReader.Read(reader.GetFieldValue<byte[]>(2));
            documents.Add(new DocumentSnapshot(collection.Document(reader.GetString(0)), body, reader.GetInt64(1)));
        }
        return documents;
    }
}
