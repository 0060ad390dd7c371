using System.Text;
using Npgsql;
using NpgsqlTypes;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Json;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Postgres;

/// <summary>
/// The PostgreSQL backend, for copies of the app on many machines. A commit locks the document rows it
/// depends on, in key order: exclusively where it writes or checks a whole document, and only against
/// deletion where it reads or writes single fields, so commits on different fields of one document go on
/// side by side while each field row it reads is locked too. Server time is the database server's clock.
/// </summary>
internal sealed partial class PostgresDocumentStore : IDocumentStore
{
    private const string Rows =
        "SELECT d.id, d.version, f.name, f.value, f.version FROM documents d " +
        "LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id";
    // The key as a row of its own (OFFSET 0 keeps it apart), so no plan estimates the rows of a collection
    // from statistics taken before it grew: with the literal, a collection empty at the last ANALYZE (the
    // balance history) was looked up through the index of versions, every record of it filtered by id.
    private const string Key = "(SELECT $1::text AS collection, $2::text AS id OFFSET 0) AS k JOIN documents d ON d.collection = k.collection AND d.id = k.id";
    private const string SelectDocument =
        $"SELECT d.id, d.version, f.name, f.value, f.version FROM {Key} LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id ORDER BY f.name";
    // Each name looked up on its own: with f.name = ANY($3), the generic plan of the prepared statement looked
    // up the document's fields by (collection, id) and filtered all ~500 of a task document by name.
    private const string SelectNamedFields =
        $"SELECT d.id, d.version, f.name, f.value, f.version FROM {Key} LEFT JOIN LATERAL (SELECT f.name, f.value, f.version " +
        "FROM unnest($3::text[]) AS n(name) JOIN fields f ON f.collection = d.collection AND f.id = d.id AND f.name = n.name OFFSET 0) AS f ON true ORDER BY f.name";
    private const string SelectCollection = $"{Rows} WHERE d.collection = $1 ORDER BY d.id, f.name";
    private const string SelectByText =
        $"{Rows} WHERE d.collection = $1 AND d.id IN (SELECT id FROM fields WHERE collection = $1 AND name = $2 " +
        "AND value #>> '{}' = $3) ORDER BY d.id, f.name";

    private const string Keys = "unnest($1::text[], $2::text[]) AS k(collection, id)";
    // The transaction id comes first: a feed counts a version as settled once every transaction that held an id at the time has ended.
    private const string TakeTransactionId = "SELECT pg_current_xact_id()";
    private const string NextVersion = "SELECT nextval('commit_versions')";
    private const string LockExclusive =
        $"SELECT d.collection, d.id, d.version FROM documents d JOIN {Keys} ON d.collection = k.collection AND d.id = k.id " +
        "ORDER BY d.collection, d.id FOR UPDATE OF d";
    private const string LockShared =
        $"SELECT d.collection, d.id, d.version FROM documents d JOIN {Keys} ON d.collection = k.collection AND d.id = k.id " +
        "ORDER BY d.collection, d.id FOR KEY SHARE OF d";
    // Each document's rows looked up on their own (OFFSET 0 keeps the subquery apart): planned as a join, the
    // statistics of task documents (~500 fields each) made the generic plan scan the whole table into a hash.
    private const string SelectFieldVersions =
        $"SELECT k.collection, k.id, f.name, f.version FROM {Keys} CROSS JOIN LATERAL " +
        "(SELECT name, version FROM fields WHERE collection = k.collection AND id = k.id OFFSET 0) AS f ORDER BY 1, 2, 3";
    private const string LockFieldValues =
        "SELECT f.collection, f.id, f.name, f.value FROM fields f " +
        "JOIN unnest($1::text[], $2::text[], $3::text[]) AS k(collection, id, name) " +
        "ON f.collection = k.collection AND f.id = k.id AND f.name = k.name ORDER BY f.collection, f.id, f.name FOR UPDATE OF f";
    private const string ServerTime = "SELECT clock_timestamp()";
    private const string Begin = "BEGIN ISOLATION LEVEL READ COMMITTED";
    private const string UniqueViolation = "23505";

    private const string CurrentVersion = "currval('commit_versions')";
    private const string KeyRows = "unnest($1::text[], $2::text[]) AS k(collection, id)";
    private const string NameRows = "unnest($1::text[], $2::text[], $3::text[]) AS n(collection, id, name)";
    private const string FieldRows = "unnest($1::text[], $2::text[], $3::text[], $4::jsonb[]) AS n(collection, id, name, value)";
    private const string InsertDocuments =
        $"INSERT INTO documents (collection, id, version) SELECT k.collection, k.id, {CurrentVersion} FROM {KeyRows}";
    private const string UpdateDocuments =
        $"UPDATE documents d SET version = {CurrentVersion} FROM {KeyRows} WHERE d.collection = k.collection AND d.id = k.id";
    private const string DeleteDocuments = $"DELETE FROM documents d USING {KeyRows} WHERE d.collection = k.collection AND d.id = k.id";
    private const string DeleteAllFields = $"DELETE FROM fields f USING {KeyRows} WHERE f.collection = k.collection AND f.id = k.id";
    private const string DeleteOtherFields =
        $"DELETE FROM fields f USING {KeyRows} WHERE f.collection = k.collection AND f.id = k.id AND NOT EXISTS " +
        "(SELECT 1 FROM unnest($3::text[], $4::text[], $5::text[]) AS n(collection, id, name) " +
        "WHERE n.collection = f.collection AND n.id = f.id AND n.name = f.name)";
    private const string DeleteFields =
        $"WITH gone AS (DELETE FROM fields f USING {NameRows} WHERE f.collection = n.collection AND f.id = n.id AND f.name = n.name " +
        $"RETURNING f.collection, f.id, f.name) INSERT INTO deletions (collection, id, name, version) SELECT collection, id, name, {CurrentVersion} FROM gone";
    private const string InsertDeletions =
        $"INSERT INTO deletions (collection, id, name, version) SELECT k.collection, k.id, NULL, {CurrentVersion} FROM {KeyRows}";
    private const string PutFields =
        $"INSERT INTO fields (collection, id, name, value, version) SELECT n.collection, n.id, n.name, n.value, {CurrentVersion} FROM {FieldRows} " +
        "ON CONFLICT (collection, id, name) DO UPDATE SET value = excluded.value, version = excluded.version";
    // Adds the elements an array lacks at its end; a field missing or holding no array takes the elements as they are.
    // A scalar is looked for by containment, which for one inside an array is equality and needs no set of the
    // elements; a map or list, which containment would match in part, by equality.
    private const string UnionFields =
        $"INSERT INTO fields (collection, id, name, value, version) SELECT n.collection, n.id, n.name, n.value, {CurrentVersion} FROM {FieldRows} " +
        "ON CONFLICT (collection, id, name) DO UPDATE SET version = excluded.version, value = CASE WHEN jsonb_typeof(fields.value) = 'array' " +
        "THEN fields.value || coalesce((SELECT jsonb_agg(x.e ORDER BY x.o) FROM jsonb_array_elements(excluded.value) WITH ORDINALITY AS x(e, o) " +
        "WHERE CASE WHEN jsonb_typeof(x.e) IN ('object', 'array') THEN NOT EXISTS (SELECT 1 FROM jsonb_array_elements(fields.value) AS s(v) WHERE s.v = x.e) " +
        "ELSE NOT fields.value @> jsonb_build_array(x.e) END), '[]'::jsonb) ELSE excluded.value END";
    private const string InsertFields =
        $"INSERT INTO fields (collection, id, name, value, version) SELECT n.collection, n.id, n.name, n.value, {CurrentVersion} FROM {FieldRows}";

    private readonly PostgresSources _sources;
    private readonly NpgsqlDataSource _source;
    private readonly PostgresCommitWatch _commits;
    private readonly PostgresCommitNotifier _notifier;

    private PostgresDocumentStore(PostgresSources sources, PostgresCommitWatch commits, string description, TimeSpan attemptLimit, int unreadable,
        TimeSpan? standbyLag)
    {
        _sources = sources;
        _source = sources.Primary;
        _commits = commits;
        _notifier = new PostgresCommitNotifier(sources.Primary);
        Description = description;
        AttemptLimit = attemptLimit;
        UnreadableOldDocuments = unreadable;
        Standby = standbyLag is { } bound ? new PostgresStandbyReads(new StandbyConnections(sources, bound), sources, commits) : null;
    }

    public string Description { get; }

    /// <summary>The reads a standby may serve; null unless the store was opened with a bound on the standby's lag.</summary>
    public IStandbyReads? Standby { get; }

    public TimeSpan AttemptLimit { get; }

    public int UnreadableOldDocuments { get; }

    /// <param name="connection">One host, or several (a primary and its standbys, in any order).</param>
    /// <param name="standbyLag">Lets <see cref="Standby"/> read from a standby whose replay lags at most this much.</param>
    public static async Task<PostgresDocumentStore> OpenAsync(NpgsqlConnectionStringBuilder connection, StoreTimeouts timeouts, TimeSpan? standbyLag = null)
    {
        var builder = new NpgsqlDataSourceBuilder(connection.ConnectionString);
        PostgresConnectionSettings.Apply(builder.ConnectionStringBuilder, timeouts);
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        }
        // A read of the order book brings megabytes: each refill of the read buffer costs a timer and a lock.
        if (builder.ConnectionStringBuilder.ReadBufferSize == new NpgsqlConnectionStringBuilder().ReadBufferSize)
        {
            builder.ConnectionStringBuilder.ReadBufferSize = 64 * 1024;
        }
        // An idle connection costs both sides: a keep-alive every 10 s wakes the process, and the server keeps a
        // backend for it. Those a phone's first loads opened side by side go after a minute without use, not five.
        if (builder.ConnectionStringBuilder.ConnectionIdleLifetime == new NpgsqlConnectionStringBuilder().ConnectionIdleLifetime)
        {
            builder.ConnectionStringBuilder.ConnectionIdleLifetime = 60;
        }
        // Nothing the store does outlives its transaction on a pooled connection (no SET, LISTEN or temporary
        // table), so the reset Npgsql would send with every reuse is only work for the server.
        builder.ConnectionStringBuilder.NoResetOnClose = true;
        // The store's statements are prepared, and their keys come as arrays, which the planner takes for ten rows
        // each where a commit has one or two: it kept preferring a plan made for the values at hand, and so planned
        // every statement again at every execution (about half of the server's CPU under a stream of credits). Each
        // statement is written so that its plan for any values is the index lookup (keys as rows of their own).
        builder.ConnectionStringBuilder.Options = string.Join(' ',
            new[] { builder.ConnectionStringBuilder.Options, "-c plan_cache_mode=force_generic_plan" }.Where(option => !string.IsNullOrWhiteSpace(option)));
        // Several hosts carry their own ports.
        var hosts = connection.Host?.Contains(',', StringComparison.Ordinal) == true ? connection.Host : $"{connection.Host ?? "localhost"}:{connection.Port}";
        var description = $"PostgreSQL {hosts}/{connection.Database ?? connection.Username}";
        var sources = PostgresSources.Build(builder);
        try
        {
            var unreadable = await PostgresSchema.EnsureAsync(sources.Primary).ConfigureAwait(false);
            var commits = PostgresCommitWatch.Open(builder.ConnectionStringBuilder);
            return new PostgresDocumentStore(sources, commits, description, timeouts.PostgresCommandTimeout, unreadable, standbyLag);
        }
        catch
        {
            await sources.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The statement of an indexed equality query, or null when the field has no index.</summary>
    internal static string? IndexedQuery(string collection, string field) =>
        IndexedField.Find(collection, field) is { } index
            ? $"{Rows} WHERE d.collection = '{index.Collection}' AND d.id IN (SELECT id FROM fields " +
              $"WHERE collection = '{index.Collection}' AND name = '{index.Field}' AND value #>> '{{}}' = $1) ORDER BY d.id, f.name"
            : null;

    public IChangeFeed OpenFeed(CollectionReference collection, string? documentId = null) => new PostgresChangeFeed(_sources, _commits, collection, documentId);

    public async Task<DocumentSnapshot> GetAsync(DocumentReference document) =>
        DocumentRows.Single(await ReadAsync(document.Parent, null, SelectDocument, document.Parent.Name, document.Id).ConfigureAwait(false), document);

    public async Task<DocumentSnapshot> GetFieldsAsync(DocumentReference document, IReadOnlyCollection<string> fields) =>
        DocumentRows.Single(
            await ReadAsync(document.Parent, null, SelectNamedFields, document.Parent.Name, document.Id, (object)fields.Distinct(StringComparer.Ordinal).ToArray()).ConfigureAwait(false),
            document);

    public Task<List<DocumentSnapshot>> ListAsync(CollectionReference collection, Action<DocumentDecodeException> skip) =>
        ReadAsync(collection, skip, SelectCollection, collection.Name);

    public Task<List<DocumentSnapshot>> FindTextAsync(CollectionReference collection, string field, string text) =>
        IndexedQuery(collection.Name, field) is { } indexed
            ? ReadAsync(collection, null, indexed, text)
            : ReadAsync(collection, null, SelectByText, collection.Name, field, text);

    /// <remarks>
    /// Two round trips: BEGIN with the locks and reads, then the writes with COMMIT. A conflict the writes
    /// meet (a row someone else created meanwhile) stops the batch before its COMMIT.
    /// </remarks>
    public async Task<bool> CommitAsync(CommitPlan plan, CancellationToken abandoned)
    {
        await using var connection = await _source.OpenConnectionAsync(abandoned).ConfigureAwait(false);
        try
        {
            var (found, commitTime) = await FetchAsync(connection, plan).ConfigureAwait(false);
            var writes = plan.Resolve(found, commitTime);
            if (writes == null)
            {
                await RollbackAsync(connection).ConfigureAwait(false);
                return false;
            }
            // Nothing is sent once the caller has given up: the transaction is rolled back.
            abandoned.ThrowIfCancellationRequested();
            bool committed;
            try
            {
                committed = await PostgresFailures.CommitAsync(() => WriteAndCommitAsync(connection, writes)).ConfigureAwait(false);
            }
            catch (CommitInDoubtException)
            {
                // It may have landed: a listener that reads and finds nothing new has lost nothing.
                _notifier.Changed(writes.Select(write => write.Key.Collection));
                throw;
            }
            _notifier.Changed(writes.Select(write => write.Key.Collection));
            return committed;
        }
        catch (PostgresException error) when (error.SqlState == UniqueViolation)
        {
            await RollbackAsync(connection).ConfigureAwait(false);
            return false;
        }
        catch
        {
            await RollbackAsync(connection).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Ends a transaction left open by a failed or declined commit; a broken connection has ended it already.</summary>
    private static async Task RollbackAsync(NpgsqlConnection connection)
    {
        if (connection.State != System.Data.ConnectionState.Open)
        {
            return;
        }
        try
        {
            await using var rollback = new NpgsqlCommand("ROLLBACK", connection);
            await rollback.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (NpgsqlException)
        {
            // The connection broke: the server rolls the transaction back itself, and the pool drops the connection.
        }
    }

    public bool IsTransient(Exception error)
    {
        if (error is NpgsqlException and not PostgresException)
        {
            // A broken connection mostly means the server went away or restarted, or that another host is the primary now.
            _sources.Forget();
        }
        return PostgresFailures.IsTransient(error);
    }

    public async ValueTask DisposeAsync()
    {
        await _notifier.FlushAsync().ConfigureAwait(false);
        await _commits.DisposeAsync().ConfigureAwait(false);
        await _sources.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Begins the transaction, draws the commit's version, locks and reads what the plan needs, all in one round trip.</summary>
    private static async Task<(Dictionary<DocumentKey, StoredState> Found, Timestamp CommitTime)> FetchAsync(NpgsqlConnection connection, CommitPlan plan)
    {
        var exclusive = plan.Fetches.Where(fetch => fetch.Exclusive).ToList();
        var shared = plan.Fetches.Where(fetch => !fetch.Exclusive).ToList();
        var whole = plan.Fetches.Where(fetch => fetch.Whole).ToList();
        var fields = plan.Fetches.SelectMany(fetch => fetch.Fields.Select(name => (fetch.Key, Name: name))).ToList();
        await using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(new NpgsqlBatchCommand(Begin));
        batch.BatchCommands.Add(new NpgsqlBatchCommand(TakeTransactionId));
        batch.BatchCommands.Add(new NpgsqlBatchCommand(NextVersion));
        batch.BatchCommands.Add(KeysCommand(LockExclusive, exclusive));
        batch.BatchCommands.Add(KeysCommand(LockShared, shared));
        batch.BatchCommands.Add(KeysCommand(SelectFieldVersions, whole));
        var lockFields = new NpgsqlBatchCommand(LockFieldValues);
        lockFields.Parameters.Add(new NpgsqlParameter { Value = fields.Select(field => field.Key.Collection).ToArray() });
        lockFields.Parameters.Add(new NpgsqlParameter { Value = fields.Select(field => field.Key.Id).ToArray() });
        lockFields.Parameters.Add(new NpgsqlParameter { Value = fields.Select(field => field.Name).ToArray() });
        batch.BatchCommands.Add(lockFields);
        if (plan.NeedsServerTime)
        {
            // After the locks, so the time is as late as the commit can know it.
            batch.BatchCommands.Add(new NpgsqlBatchCommand(ServerTime));
        }
        await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        // BEGIN has no result set; the transaction id's and the version's are skipped.
        await reader.NextResultAsync().ConfigureAwait(false);
        await reader.NextResultAsync().ConfigureAwait(false);
        var versions = new Dictionary<DocumentKey, DocumentVersion>();
        for (var i = 0; i < 2; i++)
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                versions.Add(new DocumentKey(reader.GetString(0), reader.GetString(1)), new DocumentVersion(reader.GetInt64(2)));
            }
            await reader.NextResultAsync().ConfigureAwait(false);
        }
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var key = new DocumentKey(reader.GetString(0), reader.GetString(1));
            if (versions.TryGetValue(key, out var version))
            {
                version.Add(reader.GetString(2), reader.GetInt64(3));
                versions[key] = version;
            }
        }
        await reader.NextResultAsync().ConfigureAwait(false);
        var values = new Dictionary<DocumentKey, List<(string, byte[])>>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var key = new DocumentKey(reader.GetString(0), reader.GetString(1));
            if (!values.TryGetValue(key, out var rows))
            {
                values.Add(key, rows = []);
            }
            rows.Add((reader.GetString(2), reader.GetFieldValue<byte[]>(3)));
        }
        var commitTime = default(Timestamp);
        if (plan.NeedsServerTime)
        {
            await reader.NextResultAsync().ConfigureAwait(false);
            await reader.ReadAsync().ConfigureAwait(false);
            commitTime = Timestamp.FromDateTime(reader.GetFieldValue<DateTime>(0));
        }
        var found = new Dictionary<DocumentKey, StoredState>();
        foreach (var (key, version) in versions)
        {
            var stored = values.TryGetValue(key, out var rows) ? StoredFields.Decode(key, rows) : FieldMap.Empty;
            found.Add(key, new StoredState(version.Fingerprint, stored));
        }
        return (found, commitTime);
    }

    private static NpgsqlBatchCommand KeysCommand(string sql, List<FetchRequest> fetches)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.Add(new NpgsqlParameter { Value = fetches.Select(fetch => fetch.Key.Collection).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = fetches.Select(fetch => fetch.Key.Id).ToArray() });
        return command;
    }

    /// <summary>The writes and the COMMIT in one round trip.</summary>
    /// <exception cref="PostgresException">A unique violation: a document or field the commit saw missing was created by someone else meanwhile.</exception>
    /// <remarks>
    /// Each kind of row change is one statement over arrays, whatever the number of documents: a commit of many
    /// documents (a batch of the pruning pass) costs a few statements, not several per document.
    /// </remarks>
    private static async Task<bool> WriteAndCommitAsync(NpgsqlConnection connection, IReadOnlyList<DocumentWrite> writes)
    {
        await using var batch = new NpgsqlBatch(connection);
        AddWrites(batch, writes);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        return true;
    }

    private static void AddWrites(NpgsqlBatch batch, IReadOnlyList<DocumentWrite> writes)
    {
        var deleted = writes.Where(write => write.Kind == DocumentWriteKind.Delete).Select(write => write.Key).ToList();
        var created = writes.Where(write => write.Kind == DocumentWriteKind.Create).Select(write => write.Key).ToList();
        var replaced = writes.Where(write => write.Kind == DocumentWriteKind.Replace).ToList();
        var kept = writes.Where(write => write.Kind != DocumentWriteKind.Delete).ToList();
        var removedFields = kept.SelectMany(write => write.Deletes.Select(name => (write.Key, Name: name))).ToList();
        var keptNames = replaced.SelectMany(write => write.Fields.Select(field => (write.Key, field.Name))).ToList();
        var newFields = kept.SelectMany(write => write.Fields.Where(field => field.IsNew).Select(field => (write.Key, Field: field))).ToList();
        var putFields = kept.SelectMany(write => write.Fields.Where(field => !field.IsNew).Select(field => (write.Key, Field: field))).ToList();

        if (deleted.Count > 0)
        {
            batch.BatchCommands.Add(KeysCommand(DeleteAllFields, deleted));
            batch.BatchCommands.Add(KeysCommand(DeleteDocuments, deleted));
            batch.BatchCommands.Add(KeysCommand(InsertDeletions, deleted));
        }
        if (created.Count > 0)
        {
            batch.BatchCommands.Add(KeysCommand(InsertDocuments, created));
        }
        if (replaced.Count > 0)
        {
            var keys = replaced.Select(write => write.Key).ToList();
            batch.BatchCommands.Add(KeysCommand(UpdateDocuments, keys));
            var others = KeysCommand(DeleteOtherFields, keys);
            AddNames(others, keptNames);
            batch.BatchCommands.Add(others);
        }
        if (removedFields.Count > 0)
        {
            var command = new NpgsqlBatchCommand(DeleteFields);
            AddNames(command, removedFields);
            batch.BatchCommands.Add(command);
        }
        if (newFields.Count > 0)
        {
            batch.BatchCommands.Add(FieldsCommand(InsertFields, newFields));
        }
        if (putFields.Count > 0)
        {
            batch.BatchCommands.Add(FieldsCommand(PutFields, putFields));
        }
        var unions = kept.SelectMany(write => write.Unions.Select(union => (write.Key, Field: new StoredField(union.Name, union.Encoded, IsNew: false)))).ToList();
        if (unions.Count > 0)
        {
            batch.BatchCommands.Add(FieldsCommand(UnionFields, unions));
        }
        foreach (var write in writes)
        {
            UpdateOrderedEntries(batch, write);
        }
    }

    private static NpgsqlBatchCommand KeysCommand(string sql, List<DocumentKey> keys)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.Add(new NpgsqlParameter { Value = keys.Select(key => key.Collection).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = keys.Select(key => key.Id).ToArray() });
        return command;
    }

    private static void AddNames(NpgsqlBatchCommand command, List<(DocumentKey Key, string Name)> names)
    {
        command.Parameters.Add(new NpgsqlParameter { Value = names.Select(name => name.Key.Collection).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = names.Select(name => name.Key.Id).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = names.Select(name => name.Name).ToArray() });
    }

    private static NpgsqlBatchCommand FieldsCommand(string sql, List<(DocumentKey Key, StoredField Field)> fields)
    {
        var command = new NpgsqlBatchCommand(sql);
        AddNames(command, fields.Select(row => (row.Key, row.Field.Name)).ToList());
        command.Parameters.Add(new NpgsqlParameter
        {
            Value = fields.Select(row => Encoding.UTF8.GetString(row.Field.Value)).ToArray(),
            NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Jsonb,
        });
        return command;
    }

    private async Task<List<DocumentSnapshot>> ReadAsync(CollectionReference collection, Action<DocumentDecodeException>? skip, string sql, params object[] parameters)
    {
        await using var command = _source.CreateCommand(sql);
        foreach (var parameter in parameters)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = parameter });
        }
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await DocumentRows.ReadAllAsync(reader, collection, skip).ConfigureAwait(false);
    }
}
