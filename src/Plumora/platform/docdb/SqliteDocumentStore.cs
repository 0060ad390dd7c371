/*
 * Stores each document as one row of JSON text with a version, and runs reads, text searches and
 * commits on sessions rented from a pool. OpenAsync is the only way to get a store: it prepares
 * the folder and schema before handing the store out. Each operation goes through
 * WithSessionAsync, which rents a session, runs the work synchronously and gives the session back.
 * Commits also pass a gate that lets one at a time through in this store, then read the current
 * state, let the plan decide and write, in one transaction.
 */
using Microsoft.Data.Sqlite;

namespace Plumora.Platform.DocDb;

/// <summary>
/// The SQLite backend: one file that every copy of the app on the machine opens at once. WAL lets readers
/// run beside the one writer; writes take the file's write lock up front (BEGIN IMMEDIATE), so a commit
/// sees and changes the latest state with no other writer in between.
/// </summary>
internal sealed partial class SqliteDocumentStore : IDocumentStore
{
    /// <summary>
    /// ReadDocuments reads these by position (0 id, 1 version, 2 body), so a change of order here
    /// must be made there too.
    /// </summary>
    private const string Columns = "id, version, body";
    /// <summary>
    /// Version comes first here and in SelectVersion, so Commit reads it from column 0 whichever of
    /// the two it ran.
    /// </summary>
    private const string SelectDocument = "SELECT version, body FROM documents WHERE collection = $p0 AND id = $p1";
    private const string SelectVersion = "SELECT version FROM documents WHERE collection = $p0 AND id = $p1";
    private const string SelectCollection = $"SELECT {Columns} FROM documents WHERE collection = $p0 ORDER BY id";
    /// <summary>
    /// The JSON path is a parameter, so no expression index can serve this statement; it parses the
    /// bodies of the collection's documents.
    /// </summary>
    private const string SelectByText =
        $"SELECT {Columns} FROM documents WHERE collection = $p0 AND json_extract(body, $p1) = $p2 ORDER BY id";
    /// <summary>
    /// A blob bound to a TEXT column would stay a blob; the cast makes SQLite store the body as
    /// text.
    /// </summary>
    private const string Upsert =
        "INSERT INTO documents (collection, id, body, version) VALUES ($p0, $p1, CAST($p2 AS TEXT), $p3) " +
        "ON CONFLICT (collection, id) DO UPDATE SET body = excluded.body, version = excluded.version";
    private const string Delete = "DELETE FROM documents WHERE collection = $p0 AND id = $p1";

    private readonly SqliteSessionPool _pool;
    /// <summary>
    /// Commits of this store queue here without blocking a thread; writers in other processes are
    /// held off by SQLite's file lock.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly string _path;

    private SqliteDocumentStore(string path, TimeSpan busyTimeout)
    {
        _path = path;
        // The driver's timeout is in whole seconds, so it is rounded up: a busy timeout of 2.5 s
        // gives 3 s here and an AttemptLimit of 5.5 s.
        var commandTimeout = (int)Math.Ceiling(busyTimeout.TotalSeconds);
        // The driver goes on retrying a busy statement until its command timeout, after SQLite's own wait.
        AttemptLimit = busyTimeout + TimeSpan.FromSeconds(commandTimeout);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = commandTimeout,
        }.ToString();
        // One session per processor within bounds: 2 processors give 4 sessions, 32 give 16. The
        // driver's own pooling is off, so disposing a session really closes its connection.
        _pool = new SqliteSessionPool(connectionString, Math.Clamp(Environment.ProcessorCount, 4, 16), busyTimeout);
    }

    public string Description => $"SQLite {_path}";

    public TimeSpan AttemptLimit { get; }

    // Reading the body in-process is cheap; merging in SQL would gain nothing.
    public bool PatchesUpdates => false;

    public static async Task<SqliteDocumentStore> OpenAsync(string path, StoreTimeouts timeouts)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ArgumentException("A sqlite: store URL needs a file path.", nameof(path));
        }
        var fullPath = Path.GetFullPath(path);
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        var store = new SqliteDocumentStore(fullPath, timeouts.SqliteBusyTimeout);
        try
        {
            await store.CreateSchemaAsync().ConfigureAwait(false);
            return store;
        }
        catch
        {
            // The caller never receives this store, so its pool must be released here before the
            // error goes on.
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The statement of an indexed equality query, or null when the field has no index.</summary>
    internal static string? IndexedQuery(string collection, string field) =>
        IndexedField.Find(collection, field) is { } index
            ? $"SELECT {Columns} FROM documents WHERE collection = '{index.Collection}' " +
              $"AND json_extract(body, '$.{index.Field}') = $p0 ORDER BY id"
            : null;

    public Task<DocumentSnapshot> GetAsync(DocumentReference document) =>
        WithSessionAsync(session =>
        {
            using var reader = session.Command(SelectDocument, document.Parent.Name, document.Id).ExecuteReader();
            // A missing document is not an error: it comes back as a snapshot with a null body and
            // version 0.
            return reader.Read()
                ? new DocumentSnapshot(document, DocumentJsonReader.Read(reader.GetFieldValue<byte[]>(1)), reader.GetInt64(0))
                : new DocumentSnapshot(document, null, 0);
        });

    public Task<List<DocumentSnapshot>> ListAsync(CollectionReference collection) =>
        WithSessionAsync(session => ReadDocuments(collection, session.Command(SelectCollection, collection.Name)));

    public Task<List<DocumentSnapshot>> FindTextAsync(CollectionReference collection, string field, string text)
    {
        var stored = StoredJson.StoredKey(field);
        // An indexed statement has the collection written in as a literal, as the partial index's
        // condition requires, so the text is its only parameter.
        if (IndexedQuery(collection.Name, field) is { } indexed)
        {
            return WithSessionAsync(session => ReadDocuments(collection, session.Command(indexed, text)));
        }
        // A quote or backslash would break the quoted path built below, so such a field gets the
        // whole collection back, unfiltered.
        if (stored.Contains('"') || stored.Contains('\\'))
        {
            return ListAsync(collection);
        }
        var path = $"$.\"{stored}\"";
        return WithSessionAsync(session => ReadDocuments(collection, session.Command(SelectByText, collection.Name, path, text)));
    }

    public async Task<bool> CommitAsync(CommitPlan plan)
    {
        // The gate is taken before a session is rented, so waiting commits don't use up sessions
        // that reads could have.
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await WithSessionAsync(session => Commit(session, plan)).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// SqliteErrorCode is the primary code, so extended forms of busy and locked match as well.
    /// </summary>
    public bool IsTransient(Exception error) =>
        error is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED };

    public ValueTask DisposeAsync()
    {
        _pool.Dispose();
        return ValueTask.CompletedTask;
    }

    private static bool Commit(SqliteSession session, CommitPlan plan)
    {
        // Outside the try, because when this fails there is no transaction to roll back.
        session.Execute("BEGIN IMMEDIATE");
        try
        {
            // Holds only documents that exist; a fetched key absent from it tells the plan that
            // there is no such document.
            var found = new Dictionary<DocumentKey, StoredState>();
            foreach (var fetch in plan.Fetches)
            {
                // Commands are cached by their text, so the next fetch may reuse this one; the
                // reader must be closed at the end of each round.
                using var reader = session
                    .Command(fetch.NeedsBody ? SelectDocument : SelectVersion, fetch.Key.Collection, fetch.Key.Id)
                    .ExecuteReader();
                if (reader.Read())
                {
                    var body = fetch.NeedsBody ? DocumentJsonReader.Read(reader.GetFieldValue<byte[]>(1)) : null;
                    found.Add(fetch.Key, new StoredState(reader.GetInt64(0), body));
                }
            }
            // The time is taken once the write lock is held, so waiting for the lock doesn't make
            // it stale. A null result means the plan declines: nothing is written and the caller
            // gets false.
            var writes = plan.Resolve(found, Timestamp.GetCurrentTimestamp());
            if (writes == null)
            {
                session.Execute("ROLLBACK");
                return false;
            }
            foreach (var write in writes)
            {
                if (write.Kind == DocumentWriteKind.Delete)
                {
                    session.Execute(Delete, write.Key.Collection, write.Key.Id);
                }
                else
                {
                    session.Execute(Upsert, write.Key.Collection, write.Key.Id, write.Body, write.Version);
                }
            }
            session.Execute("COMMIT");
            return true;
        }
        catch
        {
            // SQLite ends the transaction itself on some errors, and a ROLLBACK without one would
            // fail and hide the first error.
            if (session.InTransaction)
            {
                session.Execute("ROLLBACK");
            }
            throw;
        }
    }

    private static List<DocumentSnapshot> ReadDocuments(CollectionReference collection, SqliteCommand command)
    {
        var documents = new List<DocumentSnapshot>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var body = DocumentJsonReader.Read(reader.GetFieldValue<byte[]>(2));
            documents.Add(new DocumentSnapshot(collection.Document(reader.GetString(0)), body, reader.GetInt64(1)));
        }
        return documents;
    }

    /// <summary>
    /// The work must read its results fully before it returns, as a lazy result would use a session
    /// that another caller may already have.
    /// </summary>
    private async Task<T> WithSessionAsync<T>(Func<SqliteSession, T> work)
    {
        var session = await _pool.RentAsync().ConfigureAwait(false);
        try
        {
            return work(session);
        }
        finally
        {
            // A session left inside a transaction must not be reused, or the next caller's BEGIN
            // would fail.
            _pool.Return(session, reusable: !session.InTransaction);
        }
    }

    private async Task CreateSchemaAsync()
    {
        await WithSessionAsync(session =>
        {
            // The journal mode can't be switched to WAL inside a transaction, so this comes before
            // BEGIN. The mode is kept in the file.
            session.Execute("PRAGMA journal_mode = WAL");
            // Taking the write lock first makes copies that start together create the schema one
            // after another; the later ones find it there.
            session.Execute("BEGIN IMMEDIATE");
            session.Execute(
                "CREATE TABLE IF NOT EXISTS documents (collection TEXT NOT NULL, id TEXT NOT NULL, " +
                "body TEXT NOT NULL, version INTEGER NOT NULL, PRIMARY KEY (collection, id))");
            foreach (var index in IndexedField.All)
            {
                // Partial, so other collections' (large) documents are never parsed for it. Its columns match the
                // query's equalities and then its order, else the planner takes the primary key for the order.
                session.Execute(
                    $"CREATE INDEX IF NOT EXISTS {index.IndexName} ON documents (collection, json_extract(body, '$.{index.Field}'), id) " +
                    $"WHERE collection = '{index.Collection}'");
            }
            CreateOrderedIndexes(session);
            session.Execute("COMMIT");
            return true;
        }).ConfigureAwait(false);
    }
}
