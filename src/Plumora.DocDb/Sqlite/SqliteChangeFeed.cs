/*
 * Follows a collection, or one document, in the SQLite file by commit version. LoadAsync or
 * StartAfter sets _version, ReadChangesAsync returns the rows committed after it and moves it on,
 * and WaitAsync waits on the commit watch from _mark. Both reads go through InSnapshot, which
 * opens the session on first use and renews the mark. The fields are shared without a lock, so the
 * calls must come one at a time.
 */
using Microsoft.Data.Sqlite;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;

namespace Plumora.DocDb.Sqlite;

/// <summary>
/// A listener's own connection to the SQLite file. Writers are serialised and count commits in the same
/// transaction, so everything up to the counter read in a snapshot is in that snapshot. The store's
/// <see cref="SqliteCommitWatch"/> says when a commit may have changed the collection. A feed of one document
/// reads that document's rows alone.
/// </summary>
internal sealed class SqliteChangeFeed(Func<SqliteSession> open, SqliteCommitWatch commits, CollectionReference collection, string? documentId = null) : IChangeFeed
{
    /// <summary>
    /// The LEFT JOIN keeps a document without fields, as one row with a null field name; ordering
    /// by id keeps a document's rows together.
    /// </summary>
    private const string SelectCollection =
        "SELECT d.id, d.version, f.name, f.value, f.version FROM documents d " +
        "LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id WHERE d.collection = $p0 ORDER BY d.id, f.name";
    private const string SelectDocument =
        "SELECT d.id, d.version, f.name, f.value, f.version FROM documents d " +
        "LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id WHERE d.collection = $p0 AND d.id = $p1 ORDER BY d.id, f.name";
    private const string LastVersion = "SELECT version FROM commits";
    private const string ChangedDocuments = "SELECT id, version FROM documents WHERE collection = $p0 AND version > $p1";
    private const string ChangedFields = "SELECT id, name, value, version FROM fields WHERE collection = $p0 AND version > $p1";
    private const string Deletions = "SELECT id, name, version FROM deletions WHERE collection = $p0 AND version > $p1";
    /// <summary>
    /// Appended to the three change queries, whose own parameters are $p0 and $p1, so the document
    /// id must be the third argument.
    /// </summary>
    private const string OfDocument = " AND id = $p2";

    private SqliteSession? _session;
    private long _version;
    private long _mark;

    public long Floor => _version;

    public void StartAfter(long version) => _version = version;

    /// <summary>
    /// Task.Run because the reads block; stop can keep the work from starting but does not
    /// interrupt it once it runs.
    /// </summary>
    public Task<List<DocumentSnapshot>> LoadAsync(Action<DocumentDecodeException> skip, CancellationToken stop) =>
        Task.Run(() => InSnapshot(session =>
        {
            _version = (long)session.Command(LastVersion).ExecuteScalar()!;
            return documentId == null
                ? SqliteDocumentRows.ReadAll(session, collection, skip, SelectCollection, collection.Name)
                : SqliteDocumentRows.ReadAll(session, collection, skip, SelectDocument, collection.Name, documentId);
        }), stop);

    public Task WaitAsync(CancellationToken stop) => commits.WaitAsync(collection.Name, _mark, stop);

    public Task<List<FeedRow>> ReadChangesAsync(CancellationToken stop) =>
        Task.Run(() => InSnapshot(session =>
        {
            var last = (long)session.Command(LastVersion).ExecuteScalar()!;
            var rows = new List<FeedRow>();
            if (last == _version)
            {
                return rows;
            }
            using (var reader = Changed(session, ChangedDocuments).ExecuteReader())
            {
                while (reader.Read())
                {
                    rows.Add(new FeedRow(FeedRowKind.Document, reader.GetString(0), null, null, reader.GetInt64(1)));
                }
            }
            using (var reader = Changed(session, ChangedFields).ExecuteReader())
            {
                while (reader.Read())
                {
                    rows.Add(new FeedRow(FeedRowKind.Field, reader.GetString(0), reader.GetString(1), reader.GetFieldValue<byte[]>(2), reader.GetInt64(3)));
                }
            }
            using (var reader = Changed(session, Deletions).ExecuteReader())
            {
                while (reader.Read())
                {
                    // A deletion without a field name stands for the whole document.
                    var name = reader.IsDBNull(1) ? null : reader.GetString(1);
                    rows.Add(new FeedRow(name == null ? FeedRowKind.DocumentDeleted : FeedRowKind.FieldDeleted, reader.GetString(0), name, null, reader.GetInt64(2)));
                }
            }
            // Moved only after all three queries succeeded, so a failed read is repeated in full.
            // With _version 12 and last 15 the queries return versions 13 to 15, and the next call
            // starts after 15.
            _version = last;
            return rows;
        }), stop);

    private SqliteCommand Changed(SqliteSession session, string rows) => documentId == null
        ? session.Command(rows, collection.Name, _version)
        : session.Command(rows + OfDocument, collection.Name, _version, documentId);

    public ValueTask DropConnectionAsync()
    {
        // _version stays, so the next read opens a new session and continues where the last one
        // ended.
        _session?.Dispose();
        _session = null;
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => DropConnectionAsync();

    private SqliteSession Session() => _session ??= open();

    // One read transaction, so the counter and the rows come from the same state of the file.
    private T InSnapshot<T>(Func<SqliteSession, T> read)
    {
        var session = Session();
        // Marked before the snapshot begins: a commit landing in between at worst wakes the next
        // wait for rows already read, whereas a later mark could cover a commit the snapshot
        // missed, and the wait would sleep through it.
        _mark = commits.Mark(collection.Name);
        session.Execute("BEGIN");
        try
        {
            return read(session);
        }
        finally
        {
            // Also runs when the read throws, so the session can BEGIN again.
            session.Execute("COMMIT");
        }
    }
}
