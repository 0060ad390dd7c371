/*
 * Opens one SQLite file as a document store, answers its reads and applies its commits. A read
 * borrows a pooled session through WithSessionAsync and gives it back when its work returns. A
 * commit goes to the queue, whose thread calls Apply inside an open transaction: Fetch reads the
 * state the plan depends on, the plan resolves that to writes, and Write stamps them with one new
 * version. A false from Apply makes the queue roll that plan back alone. The writer, the watch and
 * the change feeds use sessions from OpenSession instead of the pool.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Json;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;
using SQLitePCL;

namespace Plumora.DocDb.Sqlite;

/// <summary>
/// The SQLite backend: one file that every copy of the app on the machine opens at once. WAL lets readers
/// run beside the one writer; writes take the file's write lock up front (BEGIN IMMEDIATE), so a commit
/// sees and changes the latest state with no other writer in between.
/// </summary>
internal sealed partial class SqliteDocumentStore : IDocumentStore
{
    /// <summary>
    /// The left join keeps a document that has no fields: it comes as one row whose field columns
    /// are NULL.
    /// </summary>
    private const string Rows =
        "SELECT d.id, d.version, f.name, f.value, f.version FROM documents d " +
        "LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id";
    private const string SelectDocument = $"{Rows} WHERE d.collection = $p0 AND d.id = $p1 ORDER BY f.name";
    /// <summary>
    /// The names are filtered in the join, not in WHERE, so a document with none of these fields
    /// still gives a row with its version.
    /// </summary>
    private const string SelectNamedFields =
        "SELECT d.id, d.version, f.name, f.value, f.version FROM documents d " +
        "LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id AND f.name IN (SELECT value FROM json_each($p2)) " +
        "WHERE d.collection = $p0 AND d.id = $p1 ORDER BY f.name";
    /// <summary>
    /// The order by id matters: the row reader begins a new document whenever the id differs from
    /// the row before.
    /// </summary>
    private const string SelectCollection = $"{Rows} WHERE d.collection = $p0 ORDER BY d.id, f.name";
    /// <summary>
    /// The inner select finds the ids by the one field; the outer one then brings every field of
    /// those documents.
    /// </summary>
    private const string SelectByText =
        $"{Rows} WHERE d.collection = $p0 AND d.id IN (SELECT id FROM fields WHERE collection = $p0 AND name = $p1 " +
        $"AND {SqliteSchema.TextValue} = $p2) ORDER BY d.id, f.name";

    private const string SelectVersion = "SELECT version FROM documents WHERE collection = $p0 AND id = $p1";
    /// <summary>
    /// Ordered by name, so that field versions are added to the fingerprint in the same order at
    /// each read.
    /// </summary>
    private const string SelectVersions =
        "SELECT d.version, f.name, f.version FROM documents d LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id " +
        "WHERE d.collection = $p0 AND d.id = $p1 ORDER BY f.name";
    private const string SelectFieldValues =
        "SELECT name, value FROM fields WHERE collection = $p0 AND id = $p1 AND name IN (SELECT value FROM json_each($p2))";
    // Most commits depend on one field (the entry a credit counts down): no list to pack and unpack for it.
    private const string SelectNamedFieldValue = "SELECT name, value FROM fields WHERE collection = $p0 AND id = $p1 AND name = $p2";
    /// <summary>
    /// Runs inside the plan's savepoint, so a plan that is rolled back gives its number back as
    /// well.
    /// </summary>
    private const string NextVersion = "UPDATE commits SET version = version + 1 RETURNING version";
    /// <summary>
    /// An existing document leaves the change count at 0, which Write reads as a conflict; without
    /// the clause it would be an exception.
    /// </summary>
    private const string InsertDocument = "INSERT INTO documents (collection, id, version) VALUES ($p0, $p1, $p2) ON CONFLICT DO NOTHING";
    private const string UpdateDocument = "UPDATE documents SET version = $p2 WHERE collection = $p0 AND id = $p1";
    private const string DeleteDocument = "DELETE FROM documents WHERE collection = $p0 AND id = $p1";
    private const string DeleteAllFields = "DELETE FROM fields WHERE collection = $p0 AND id = $p1";
    /// <summary>
    /// With an empty list, NOT IN holds for every row and all the document's fields go.
    /// </summary>
    private const string DeleteOtherFields =
        "DELETE FROM fields WHERE collection = $p0 AND id = $p1 AND name NOT IN (SELECT value FROM json_each($p2))";
    private const string DeleteField = "DELETE FROM fields WHERE collection = $p0 AND id = $p1 AND name = $p2";
    private const string InsertDeletion =
        "INSERT INTO deletions (collection, id, name, version, deleted_at) VALUES ($p0, $p1, $p2, $p3, $p4)";
    /// <summary>
    /// The cast makes text of a value bound as bytes, which SQLite would otherwise store as a blob.
    /// </summary>
    private const string PutField =
        "INSERT INTO fields (collection, id, name, value, version) VALUES ($p0, $p1, $p2, CAST($p3 AS TEXT), $p4) " +
        "ON CONFLICT (collection, id, name) DO UPDATE SET value = excluded.value, version = excluded.version";
    private const string InsertField =
        "INSERT INTO fields (collection, id, name, value, version) VALUES ($p0, $p1, $p2, CAST($p3 AS TEXT), $p4) ON CONFLICT DO NOTHING";
    /// <summary>
    /// Each element of $p2 is a pair of name and encoded value. WHERE true is needed by the parser:
    /// without it, the ON of the ON CONFLICT that follows would be taken for a join condition.
    /// </summary>
    private const string FieldRowsSelect =
        "INSERT INTO fields (collection, id, name, value, version) " +
        "SELECT $p0, $p1, json_extract(r.value, '$[0]'), json_extract(r.value, '$[1]'), $p3 FROM json_each($p2) r WHERE true ";
    private const string PutFields = FieldRowsSelect + "ON CONFLICT (collection, id, name) DO UPDATE SET value = excluded.value, version = excluded.version";
    private const string InsertFields = FieldRowsSelect + "ON CONFLICT DO NOTHING";

    private const string SelectFieldValue = "SELECT value FROM fields WHERE collection = $p0 AND id = $p1 AND name = $p2";

    private readonly SqliteSessionPool _pool;
    private readonly SqliteCommitQueue _writer;
    private readonly string _path;
    private readonly string _connectionString;
    private readonly TimeSpan _busyTimeout;
    private readonly SqliteCommitWatch _commits;

    private SqliteDocumentStore(string path, TimeSpan busyTimeout)
    {
        _path = path;
        // The driver counts in whole seconds, so the wait is rounded up: a busy timeout of 2.5
        // seconds gives 3 here and an attempt limit of 5.5.
        var commandTimeout = (int)Math.Ceiling(busyTimeout.TotalSeconds);
        // The driver goes on retrying a busy statement until its command timeout, after SQLite's own wait.
        AttemptLimit = busyTimeout + TimeSpan.FromSeconds(commandTimeout);
        // The store pools sessions itself. With the driver's pooling on, a closed connection could
        // go on holding the file open.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = commandTimeout,
        }.ToString();
        // Set before the watch and the writer are made, because OpenSession reads both fields on
        // their threads.
        _connectionString = connectionString;
        _busyTimeout = busyTimeout;
        // The count follows the processors within bounds: 2 of them give 4, 64 give 16.
        _pool = new SqliteSessionPool(connectionString, Math.Clamp(Environment.ProcessorCount, 4, 16), busyTimeout);
        _commits = new SqliteCommitWatch(OpenSession);
        // The writer's thread starts here, but opens its session at the first commit, which comes
        // after OpenAsync has seen to the schema.
        _writer = new SqliteCommitQueue(OpenSession, Apply);
    }

    public string Description => $"SQLite {_path}";

    public TimeSpan AttemptLimit { get; }

    /// <summary>
    /// What SqliteSchema.Ensure returned; OpenAsync sets it before it hands the store out.
    /// </summary>
    public int UnreadableOldDocuments { get; private set; }

    /// <summary>
    /// Checks the path, then runs the schema step on a pooled session. If that step fails, the
    /// store is disposed before the error leaves, so its writer thread does not outlive the
    /// attempt. SQLite's errors are turned into a StoreFileException; others pass through
    /// unchanged.
    /// </summary>
    public static async Task<SqliteDocumentStore> OpenAsync(string path, StoreTimeouts timeouts)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ArgumentException("A sqlite: store URL needs a file path.", nameof(path));
        }
        // Made absolute once, so sessions opened later reach the same file even if the process
        // changes its current directory.
        var fullPath = Path.GetFullPath(path);
        // A folder is never made here: a path with a typing error would otherwise start an empty exchange of its own.
        var folder = Path.GetDirectoryName(fullPath);
        // The folder is null for a root such as "/"; the check for a folder below then refuses it.
        if (folder != null && !Directory.Exists(folder))
        {
            throw new StoreFileException(fullPath, StoreFileProblem.FolderMissing, $"The folder {folder} does not exist");
        }
        if (Directory.Exists(fullPath))
        {
            throw new StoreFileException(fullPath, StoreFileProblem.IsFolder, $"{fullPath} is a folder");
        }
        var store = new SqliteDocumentStore(fullPath, timeouts.SqliteBusyTimeout);
        try
        {
            store.UnreadableOldDocuments = await store.WithSessionAsync(SqliteSchema.Ensure).ConfigureAwait(false);
            return store;
        }
        catch (Exception error)
        {
            await store.DisposeAsync().ConfigureAwait(false);
            if (error is SqliteException sqlite)
            {
                throw OpenFailure(fullPath, sqlite);
            }
            throw;
        }
    }

    private static StoreFileException OpenFailure(string path, SqliteException error)
    {
        // SQLITE_CANTOPEN alone does not tell the cause, so the file is probed; when the probe
        // finds no lack of rights, the code falls through to CannotOpen.
        var problem = error.SqliteErrorCode switch
        {
            raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT => StoreFileProblem.NotADatabase,
            raw.SQLITE_BUSY or raw.SQLITE_LOCKED => StoreFileProblem.LockedElsewhere,
            raw.SQLITE_READONLY or raw.SQLITE_PERM or raw.SQLITE_AUTH => StoreFileProblem.NotAllowed,
            raw.SQLITE_CANTOPEN when !MayReadAndWrite(path) => StoreFileProblem.NotAllowed,
            _ => StoreFileProblem.CannotOpen,
        };
        return new StoreFileException(path, problem, $"SQLite could not open {path}: {error.Message}", error);
    }

    // SQLite says only that it cannot open the file. In a folder that is there, a file that is not there could
    // not be made; one that is there says itself whether this user may open it.
    private static bool MayReadAndWrite(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            // FileMode.Open never creates the file, and the wide sharing keeps the probe from
            // shutting out other users of it while it is open.
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            // Such an error, a sharing conflict for example, does not show that rights are
            // missing, so the failure is reported as CannotOpen.
            return true;
        }
    }

    /// <summary>The statement of an indexed equality query, or null when the field has no index.</summary>
    internal static string? IndexedQuery(string collection, string field) =>
        IndexedField.Find(collection, field) is { } index
            ? $"{Rows} WHERE d.collection = '{index.Collection}' AND d.id IN (SELECT id FROM fields " +
              $"WHERE collection = '{index.Collection}' AND name = '{index.Field}' AND {SqliteSchema.TextValue} = $p0) ORDER BY d.id, f.name"
            : null;

    /// <summary>
    /// The feeds of a store share its one watch, so more listeners do not mean more polling.
    /// </summary>
    public IChangeFeed OpenFeed(CollectionReference collection, string? documentId = null) => new SqliteChangeFeed(OpenSession, _commits, collection, documentId);

    /// <summary>
    /// An unknown id gives no rows; DocumentRows.Single then gets an empty list, and the reference
    /// to build its answer from.
    /// </summary>
    public Task<DocumentSnapshot> GetAsync(DocumentReference document) =>
        WithSessionAsync(session => DocumentRows.Single(
            SqliteDocumentRows.ReadAll(session, document.Parent, null, SelectDocument, document.Parent.Name, document.Id), document));

    /// <summary>
    /// The names travel as one JSON array, such as ["a","b"], so a single statement text serves any
    /// number of them.
    /// </summary>
    public Task<DocumentSnapshot> GetFieldsAsync(DocumentReference document, IReadOnlyCollection<string> fields) =>
        WithSessionAsync(session => DocumentRows.Single(
            SqliteDocumentRows.ReadAll(session, document.Parent, null, SelectNamedFields, document.Parent.Name, document.Id, JsonSerializer.Serialize(fields)),
            document));

    public Task<List<DocumentSnapshot>> ListAsync(CollectionReference collection, Action<DocumentDecodeException> skip) =>
        WithSessionAsync(session => SqliteDocumentRows.ReadAll(session, collection, skip, SelectCollection, collection.Name));

    /// <summary>
    /// The indexed statement has its collection and field written into it, which leaves the text as
    /// $p0; the general one binds all three.
    /// </summary>
    public Task<List<DocumentSnapshot>> FindTextAsync(CollectionReference collection, string field, string text) =>
        IndexedQuery(collection.Name, field) is { } indexed
            ? WithSessionAsync(session => SqliteDocumentRows.ReadAll(session, collection, null, indexed, text))
            : WithSessionAsync(session => SqliteDocumentRows.ReadAll(session, collection, null, SelectByText, collection.Name, field, text));

    /// <summary>
    /// The task gives true after the group's COMMIT and false when the plan's state had changed. It
    /// is cancelled if the caller gave up before the plan's savepoint was released; after that the
    /// commit goes ahead.
    /// </summary>
    public Task<bool> CommitAsync(CommitPlan plan, CancellationToken abandoned) => _writer.CommitAsync(plan, abandoned);

    /// <summary>
    /// Busy and locked mean that another user holds a lock, so a retry can succeed. The
    /// StoreFileException of OpenAsync does not count, even when a busy file caused it.
    /// </summary>
    public bool IsTransient(Exception error) =>
        error is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED };

    /// <summary>
    /// Blocks until the watch's thread has ended and the writer has worked through the commits
    /// already queued. The pool goes last.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        _commits.Dispose();
        _writer.Dispose();
        _pool.Dispose();
        return ValueTask.CompletedTask;
    }

    private SqliteSession OpenSession() => SqliteSession.Open(_connectionString, _busyTimeout);

    /// <returns>False when something the plan depends on changed; the caller rolls back what was written.</returns>
    private static bool Apply(SqliteSession session, CommitPlan plan)
    {
        // Fetch and Write share the write transaction, so no other connection can change the state
        // between the check and the writes. The state includes what earlier plans of the group
        // wrote. A null means that the plan no longer holds, and nothing has been written yet.
        var writes = plan.Resolve(Fetch(session, plan), Timestamp.GetCurrentTimestamp());
        return writes != null && Write(session, writes);
    }

    /// <summary>
    /// A document that does not exist gets no entry, which is how the plan learns that it is
    /// missing. Each key may be fetched once, as Add throws on a second.
    /// </summary>
    private static Dictionary<DocumentKey, StoredState> Fetch(SqliteSession session, CommitPlan plan)
    {
        var found = new Dictionary<DocumentKey, StoredState>();
        foreach (var fetch in plan.Fetches)
        {
            var (collection, id) = (fetch.Key.Collection, fetch.Key.Id);
            // A whole fetch also takes in the version of each field, so a change to a single field
            // alters the fingerprint; otherwise the document row's own version stands alone.
            if ((fetch.Whole ? ReadWholeVersion(session, collection, id) : ReadVersion(session, collection, id)) is not { } version)
            {
                continue;
            }
            // Stays empty when the plan asks for no values; a field asked for but not stored gives
            // no row.
            var fields = FieldMap.Empty;
            if (fetch.Fields.Length > 0)
            {
                var rows = new List<(string, byte[])>();
                var statement = fetch.Fields is [var only]
                    ? session.Bound(SelectNamedFieldValue, collection, id, only)
                    : session.Bound(SelectFieldValues, collection, id, JsonSerializer.Serialize(fetch.Fields));
                try
                {
                    int result;
                    while ((result = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
                    {
                        // Copied, because SQLite's buffers are valid only until the next step or
                        // reset.
                        rows.Add((Encoding.UTF8.GetString(raw.sqlite3_column_blob(statement, 0)), raw.sqlite3_column_blob(statement, 1).ToArray()));
                    }
                    session.Check(result);
                }
                finally
                {
                    // Runs on failure too: the statement must not still be reading when the
                    // savepoint is released or rolled back.
                    raw.sqlite3_reset(statement);
                }
                fields = StoredFields.Decode(fetch.Key, rows);
            }
            found.Add(fetch.Key, new StoredState(version.Fingerprint, fields));
        }
        return found;
    }

    /// <summary>
    /// Create and replace set the document row's version, while a write to single fields leaves it.
    /// This tells whether the document is there and was remade, not whether its fields changed.
    /// </summary>
    private static DocumentVersion? ReadVersion(SqliteSession session, string collection, string id) =>
        session.Scalar(SelectVersion, collection, id) is { } version ? new DocumentVersion(version) : null;

    // The document's row and its fields' versions in one statement: a commit fetches several documents whole.
    private static DocumentVersion? ReadWholeVersion(SqliteSession session, string collection, string id)
    {
        var statement = session.Bound(SelectVersions, collection, id);
        try
        {
            // The first step settles whether the document exists: with the left join, an existing
            // one has at least one row.
            var result = raw.sqlite3_step(statement);
            session.Check(result);
            if (result != raw.SQLITE_ROW)
            {
                return null;
            }
            var version = new DocumentVersion(raw.sqlite3_column_int64(statement, 0));
            do
            {
                // A NULL name is the join's row for a document without fields; it adds nothing to
                // the version.
                if (raw.sqlite3_column_type(statement, 1) != raw.SQLITE_NULL)
                {
                    version.Add(Encoding.UTF8.GetString(raw.sqlite3_column_blob(statement, 1)), raw.sqlite3_column_int64(statement, 2));
                }
            }
            while ((result = raw.sqlite3_step(statement)) == raw.SQLITE_ROW);
            session.Check(result);
            return version;
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    /// <returns>False when a document or field the commit saw missing is there after all.</returns>
    private static bool Write(SqliteSession session, IReadOnlyList<DocumentWrite> writes)
    {
        // A plan with nothing to write takes no version, so the counter does not move.
        if (writes.Count == 0)
        {
            return true;
        }
        // One number for the whole plan: with the counter at 41, its documents, fields and
        // deletions get 42, and the next plan of the group 43.
        var version = session.Scalar(NextVersion)!.Value;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var write in writes)
        {
            var (collection, id) = (write.Key.Collection, write.Key.Id);
            // A kind without a case here leaves the documents row alone and goes straight to the
            // field changes.
            switch (write.Kind)
            {
                case DocumentWriteKind.Delete:
                    session.Change(DeleteAllFields, collection, id);
                    session.Change(DeleteDocument, collection, id);
                    // The null name marks the deletion of a whole document. It is recorded even if
                    // there was no row to delete, unlike the field deletions below.
                    session.Change(InsertDeletion, collection, id, null, version, now);
                    UpdateOrderedEntries(session, write);
                    continue;
                case DocumentWriteKind.Create:
                    if (session.Change(InsertDocument, collection, id, version) == 0)
                    {
                        return false;
                    }
                    break;
                case DocumentWriteKind.Replace:
                    session.Change(UpdateDocument, collection, id, version);
                    // Fields dropped here get no deletion rows; the document row's new version is
                    // the trace they leave.
                    session.Change(DeleteOtherFields, collection, id, JsonSerializer.Serialize(write.Fields.Select(field => field.Name)));
                    break;
            }
            foreach (var name in write.Deletes)
            {
                // Recorded only when the field was there. Deletes come before the field writes, so
                // a name in both ends up written.
                if (session.Change(DeleteField, collection, id, name) > 0)
                {
                    session.Change(InsertDeletion, collection, id, name, version, now);
                }
            }
            // Rows already written for this plan are undone by the queue's rollback to the
            // savepoint.
            if (!WriteFields(session, write, version))
            {
                return false;
            }
            foreach (var union in write.Unions)
            {
                // After the plain fields, so a union on a field written just above adds to its new
                // value.
                WriteUnion(session, collection, id, union, version);
            }
            // Must come last: the index entries are selected from the field rows as they now
            // stand.
            UpdateOrderedEntries(session, write);
        }
        return true;
    }

    // Packing a value into JSON and out again costs more than a statement of its own once it is this long.
    private const int PackedValueLimit = 1024;

    /// <summary>
    /// The write's small field rows in two statements at most (a history record has eight), each row as sent; a
    /// large value (a done list, a task entry) bound as it is, in a statement of its own.
    /// </summary>
    /// <returns>False when a field the commit saw missing is there after all.</returns>
    private static bool WriteFields(SqliteSession session, DocumentWrite write, long version)
    {
        var (collection, id) = (write.Key.Collection, write.Key.Id);
        var packed = new List<StoredField>(write.Fields.Length);
        foreach (var field in write.Fields)
        {
            // A value of length 1024 is still packed; one of 1025 gets a statement of its own.
            if (field.Value.Length <= PackedValueLimit)
            {
                packed.Add(field);
            }
            else if (!WriteField(session, collection, id, field, version))
            {
                return false;
            }
        }
        // A single small field needs no packing. With none left, both steps below are skipped and
        // the result is true.
        if (packed is [var only])
        {
            return WriteField(session, collection, id, only, version);
        }
        var fresh = packed.Count(field => field.IsNew);
        // Existing fields are skipped and not counted: of three new fields with one already
        // stored, 2 are changed instead of 3, and the plan is refused.
        if (fresh > 0 && session.Change(InsertFields, collection, id, FieldRows(packed, isNew: true), version) != fresh)
        {
            return false;
        }
        if (fresh < packed.Count)
        {
            // The count needs no check, as the upsert writes a row whether or not the field
            // exists.
            session.Change(PutFields, collection, id, FieldRows(packed, isNew: false), version);
        }
        return true;
    }

    /// <summary>
    /// Adds the elements a stored array lacks. The writer holds the file's write lock, so the value it reads is the
    /// one it changes; the union works on its bytes (JSON functions in SQL walked the whole list for every element).
    /// </summary>
    private static void WriteUnion(SqliteSession session, string collection, string id, StoredUnion union, long version)
    {
        // Remains null when the field is not stored, and the union is then applied to null.
        byte[]? stored = null;
        var statement = session.Bound(SelectFieldValue, collection, id, union.Name);
        try
        {
            var result = raw.sqlite3_step(statement);
            session.Check(result);
            if (result == raw.SQLITE_ROW)
            {
                stored = raw.sqlite3_column_blob(statement, 0).ToArray();
            }
        }
        finally
        {
            // The read is over before the same field is written below.
            raw.sqlite3_reset(statement);
        }
        // On null nothing is written, so the field keeps its value and its version.
        if (StoredArrayAppend.Apply(stored, union) is { } value)
        {
            session.Change(PutField, collection, id, union.Name, value, version);
        }
    }

    /// <summary>
    /// An insert that meets an existing field changes 0 rows and gives false; an upsert changes one
    /// row and gives true.
    /// </summary>
    private static bool WriteField(SqliteSession session, string collection, string id, StoredField field, long version) =>
        session.Change(field.IsNew ? InsertField : PutField, collection, id, field.Name, field.Value, version) > 0;

    // Name and encoded value as JSON strings, so the statement unpacks each value to the very text it was given.
    private static string FieldRows(List<StoredField> fields, bool isNew)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer's disposal at the end of this block flushes it; the buffer is complete only
        // after that.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var field in fields)
            {
                // New and known fields go to different statements, so each call packs one of the
                // two groups.
                if (field.IsNew != isNew)
                {
                    continue;
                }
                json.WriteStartArray();
                json.WriteStringValue(field.Name);
                // Written as a string, not as raw JSON: an encoded 1 becomes "1", and json_extract
                // gives back the text 1 and not a number.
                json.WriteStringValue(field.Value);
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The work runs synchronously on a session it has to itself, and must not keep it or a reader
    /// on it past its return. If renting fails, there is nothing to give back.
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
            // Work that threw between BEGIN and COMMIT leaves its transaction open. Such a session
            // is not reused, as the next BEGIN on it would fail.
            _pool.Return(session, reusable: !session.InTransaction);
        }
    }
}
