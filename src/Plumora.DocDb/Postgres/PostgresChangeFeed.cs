using System.Data;
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Reads;

namespace Plumora.DocDb.Postgres;

/// <summary>
/// One listener's reads, on pooled connections given back after each: the store's
/// <see cref="PostgresCommitWatch"/> says when a commit may have touched the collection. Reads take no
/// transaction id (the first load a repeatable-read snapshot, a read of changes a single statement), so an
/// idle listener costs the server next to nothing. Versions are drawn before commit, so one drawn first can
/// become visible after a larger one; each read therefore also takes the rows of transactions that were still
/// running at the previous read (matched by their transaction id), down to the last version read before they began.
/// A feed of one document reads that document's rows alone.
/// </summary>
internal sealed class PostgresChangeFeed(PostgresSources sources, PostgresCommitWatch commits, CollectionReference collection, string? documentId = null) : IChangeFeed
{
    public const string Channel = "plumora_changes";

    // How far below the newest version a transaction already running at the first load may have drawn its own.
    private const long FirstLoadWindow = 1_000;

    // Notifications wake a listener, and the watch's look at the version sequence one lost with a dropped
    // connection. That look cannot see a transaction that had drawn its version before the last read and was
    // still running then, nor a read that failed: those read again after this. Spread, so that listeners
    // woken by the same commit do not keep polling in step.
    private static readonly TimeSpan Fallback = TimeSpan.FromSeconds(15);

    // Under a stream of commits each one's notification would have every listener read again: 128 listeners of
    // 64 phones read 8.6 times a credit. A listener reads at most once a pace, so one read takes the commits of
    // that time together; a change after a quiet spell is read as soon as it is heard.
    private static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(100);

    // A snapshot lists the running transactions below its xmax only; those given an id between its xmax and
    // the next id to be given out are counted as running too. Any transaction given an id later drew a later
    // version. A transaction without an id of its own reads that next id, as 32 bits, through age() of the
    // first normal id (3), evaluated after the snapshot was taken.
    private const string SnapshotColumns =
        "pg_snapshot_xmax(s)::text::bigint, age('3'::xid)::bigint, ARRAY(SELECT pg_snapshot_xip(s)::text::bigint) " +
        "FROM (SELECT pg_current_snapshot() AS s) AS now";
    private const string Snapshot = $"SELECT {SnapshotColumns}";
    // Moves with every version drawn, committed or not; reading it takes no snapshot and no transaction id.
    private const string LastDrawn = "SELECT coalesce(pg_sequence_last_value('commit_versions'), 0)";
    private const string SelectPart =
        "SELECT d.id, d.version, f.name, f.value, f.version FROM documents d " +
        "LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id " +
        "WHERE d.collection = $1 AND d.id >= $2 AND ($3::text IS NULL OR d.id < $3) ORDER BY d.id, f.name";
    private const string SelectDocument =
        "SELECT d.id, d.version, f.name, f.value, f.version FROM documents d " +
        "LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id " +
        "WHERE d.collection = $1 AND d.id = $2 ORDER BY d.id, f.name";
    private const string SnapshotAndIds = "SELECT pg_export_snapshot(), ARRAY(SELECT id FROM documents WHERE collection = $1 ORDER BY id)";

    // A first load of a collection this big is read in parts side by side: the rows' transfer and decoding
    // take most of a read of the order book, and a read does not spread over cores on its own.
    private const int Parts = 3;
    private const int DocumentsWorthParts = 12;

    private const string LastVersionAndSize =
        "SELECT greatest((SELECT max(version) FROM documents WHERE collection = $1), " +
        "(SELECT max(version) FROM fields WHERE collection = $1), (SELECT max(version) FROM deletions WHERE collection = $1), 0), " +
        "(SELECT count(*) FROM documents WHERE collection = $1)";
    private const string Since = "collection = $1 AND version > $3 AND (version > $2 OR xmin::text::bigint = ANY($4))";
    private const string SinceOfDocument = Since + " AND id = $5";
    // One statement, so the rows and the running transactions are of one snapshot without a transaction around
    // them: a read under a stream of commits is two round trips, not five. The snapshot's row is kind 3.
    private const int SnapshotRow = 3;
    private const string SnapshotAndChanges =
        $"SELECT 3, NULL::text, NULL::text, NULL::jsonb, {SnapshotColumns} " +
        $"UNION ALL SELECT 0, id, NULL, NULL, version, NULL, NULL FROM documents WHERE {Since} " +
        $"UNION ALL SELECT 1, id, name, value, version, NULL, NULL FROM fields WHERE {Since} " +
        $"UNION ALL SELECT 2, id, name, NULL, version, NULL, NULL FROM deletions WHERE {Since}";
    private const string SnapshotAndDocumentChanges =
        $"SELECT 3, NULL::text, NULL::text, NULL::jsonb, {SnapshotColumns} " +
        $"UNION ALL SELECT 0, id, NULL, NULL, version, NULL, NULL FROM documents WHERE {SinceOfDocument} " +
        $"UNION ALL SELECT 1, id, name, value, version, NULL, NULL FROM fields WHERE {SinceOfDocument} " +
        $"UNION ALL SELECT 2, id, name, NULL, version, NULL, NULL FROM deletions WHERE {SinceOfDocument}";

    /// <summary>Transactions running at the last read, by 32-bit id (as rows carry it), with the version each starts above.</summary>
    private Dictionary<long, long> _running = [];
    private long _mark;
    private long _version;
    private long _lastDrawn = -1;
    private bool _notified;
    private bool _failed;
    private long _readAt;

    public long Floor => _running.Count == 0 ? _version : Math.Min(_version, _running.Values.Min());

    public void StartAfter(long version)
    {
        _version = version;
        _running = [];
    }

    public async Task<List<DocumentSnapshot>> LoadAsync(Action<DocumentDecodeException> skip, CancellationToken stop)
    {
        _mark = commits.Mark(collection.Name);
        await using var connection = await sources.Primary.OpenConnectionAsync(stop).ConfigureAwait(false);
        var drawn = await LastDrawnAsync(connection, stop).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, stop).ConfigureAwait(false);
        var running = await RunningAsync(connection, transaction, stop).ConfigureAwait(false);
        long size;
        await using (var last = new NpgsqlCommand(LastVersionAndSize, connection, transaction))
        {
            last.Parameters.Add(new NpgsqlParameter { Value = collection.Name });
            await using var reader = await last.ExecuteReaderAsync(stop).ConfigureAwait(false);
            await reader.ReadAsync(stop).ConfigureAwait(false);
            (_version, size) = (reader.GetInt64(0), reader.GetInt64(1));
        }
        var documents = documentId != null
            ? await ReadDocumentAsync(connection, transaction, documentId, skip, stop).ConfigureAwait(false)
            : size < DocumentsWorthParts
                ? await ReadPartAsync(connection, transaction, "", null, skip, stop).ConfigureAwait(false)
                : await ReadInPartsAsync(connection, transaction, skip, stop).ConfigureAwait(false);
        await transaction.CommitAsync(stop).ConfigureAwait(false);
        _running = running.ToDictionary(id => id, _ => Math.Max(0, _version - FirstLoadWindow));
        _lastDrawn = drawn;
        _failed = false;
        return documents;
    }

    /// <summary>
    /// A big collection as the transaction sees it: parts of it are read on connections of their own that take
    /// the transaction's snapshot, so every part is of the same state.
    /// </summary>
    private async Task<List<DocumentSnapshot>> ReadInPartsAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, Action<DocumentDecodeException> skip, CancellationToken stop)
    {
        string snapshot;
        string[] ids;
        await using (var export = new NpgsqlCommand(SnapshotAndIds, connection, transaction))
        {
            export.Parameters.Add(new NpgsqlParameter { Value = collection.Name });
            await using var reader = await export.ExecuteReaderAsync(stop).ConfigureAwait(false);
            await reader.ReadAsync(stop).ConfigureAwait(false);
            (snapshot, ids) = (reader.GetString(0), reader.GetFieldValue<string[]>(1));
        }
        // Part i starts at its first document and ends before the next part's; the last is open at its end.
        var starts = Enumerable.Range(0, Parts).Select(part => part == 0 ? "" : ids[part * ids.Length / Parts]).ToList();
        string? End(int part) => part + 1 < Parts ? starts[part + 1] : null;
        var others = Enumerable.Range(1, Parts - 1).Select(part => ReadPartInSnapshotAsync(snapshot, starts[part], End(part), skip, stop)).ToList();
        var documents = await ReadPartAsync(connection, transaction, "", End(0), skip, stop).ConfigureAwait(false);
        foreach (var other in others)
        {
            documents.AddRange(await other.ConfigureAwait(false));
        }
        return documents;
    }

    private async Task<List<DocumentSnapshot>> ReadPartInSnapshotAsync(
        string snapshot, string start, string? end, Action<DocumentDecodeException> skip, CancellationToken stop)
    {
        // The server names its snapshots in hexadecimal digits and dashes; it cannot be a parameter.
        if (!snapshot.All(c => char.IsAsciiHexDigit(c) || c == '-'))
        {
            throw new InvalidDataException($"The server named its snapshot '{snapshot}'.");
        }
        await using var connection = await sources.Primary.OpenConnectionAsync(stop).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, stop).ConfigureAwait(false);
        await using (var take = new NpgsqlCommand($"SET TRANSACTION SNAPSHOT '{snapshot}'", connection, transaction))
        {
            await take.ExecuteNonQueryAsync(stop).ConfigureAwait(false);
        }
        var documents = await ReadPartAsync(connection, transaction, start, end, skip, stop).ConfigureAwait(false);
        await transaction.CommitAsync(stop).ConfigureAwait(false);
        return documents;
    }

    private async Task<List<DocumentSnapshot>> ReadPartAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, string start, string? end, Action<DocumentDecodeException> skip, CancellationToken stop)
    {
        await using var read = new NpgsqlCommand(SelectPart, connection, transaction);
        read.Parameters.Add(new NpgsqlParameter { Value = collection.Name });
        read.Parameters.Add(new NpgsqlParameter { Value = start });
        read.Parameters.Add(new NpgsqlParameter { Value = (object?)end ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        await using var reader = await read.ExecuteReaderAsync(stop).ConfigureAwait(false);
        return await DocumentRows.ReadAllAsync(reader, collection, skip).ConfigureAwait(false);
    }

    private async Task<List<DocumentSnapshot>> ReadDocumentAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, string id, Action<DocumentDecodeException> skip, CancellationToken stop)
    {
        await using var read = new NpgsqlCommand(SelectDocument, connection, transaction);
        read.Parameters.Add(new NpgsqlParameter { Value = collection.Name });
        read.Parameters.Add(new NpgsqlParameter { Value = id });
        await using var reader = await read.ExecuteReaderAsync(stop).ConfigureAwait(false);
        return await DocumentRows.ReadAllAsync(reader, collection, skip).ConfigureAwait(false);
    }

    public async Task WaitAsync(CancellationToken stop)
    {
        var fallback = _running.Count == 0 && !_failed ? Timeout.InfiniteTimeSpan : Fallback * (1 + Random.Shared.NextDouble());
        _notified = await commits.WaitAsync(collection.Name, _mark, fallback, stop).ConfigureAwait(false);
        var since = Stopwatch.GetElapsedTime(_readAt);
        if (since < Pace)
        {
            // What is committed meanwhile is taken by the read after the pause: the mark is taken as it begins.
            await Task.Delay(Pace - since, stop).ConfigureAwait(false);
        }
    }

    public async Task<List<FeedRow>> ReadChangesAsync(CancellationToken stop)
    {
        _readAt = Stopwatch.GetTimestamp();
        _mark = commits.Mark(collection.Name);
        await using var connection = await sources.Primary.OpenConnectionAsync(stop).ConfigureAwait(false);
        return await ReadChangesAsync(connection, stop).ConfigureAwait(false);
    }

    /// <summary>The same read on a connection of the caller's: a standby's, for one read from a position of its own.</summary>
    public async Task<List<FeedRow>> ReadChangesAsync(NpgsqlConnection connection, CancellationToken stop)
    {
        // A version drawn after the previous read began raises the sequence; one drawn before it belongs to
        // a transaction that read counted as running. With neither, nothing can have become visible. A
        // notification names a commit of this collection: the look would only cost a round trip, and the next
        // fallback read, knowing no sequence value, reads.
        var drawn = -1L;
        if (!_notified)
        {
            drawn = await LastDrawnAsync(connection, stop).ConfigureAwait(false);
            if (drawn == _lastDrawn && _running.Count == 0)
            {
                _failed = false;
                return [];
            }
        }
        var rows = new List<FeedRow>();
        List<long> running = [];
        await using (var read = new NpgsqlCommand(documentId == null ? SnapshotAndChanges : SnapshotAndDocumentChanges, connection))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = collection.Name });
            read.Parameters.Add(new NpgsqlParameter { Value = _version });
            read.Parameters.Add(new NpgsqlParameter { Value = Floor });
            read.Parameters.Add(new NpgsqlParameter { Value = _running.Keys.ToArray() });
            if (documentId != null)
            {
                read.Parameters.Add(new NpgsqlParameter { Value = documentId });
            }
            await using var reader = await read.ExecuteReaderAsync(stop).ConfigureAwait(false);
            while (await reader.ReadAsync(stop).ConfigureAwait(false))
            {
                if (reader.GetInt32(0) == SnapshotRow)
                {
                    running = Running(reader.GetInt64(4), reader.GetInt64(5), reader.GetFieldValue<long[]>(6));
                }
                else
                {
                    rows.Add(Row(reader));
                }
            }
        }
        // One that began after the previous read drew its version after every version that read saw.
        var previous = _version;
        _running = running.ToDictionary(id => id, id => _running.TryGetValue(id, out var floor) ? floor : previous);
        _version = rows.Select(row => row.Version).Append(_version).Max();
        _lastDrawn = drawn;
        _failed = false;
        return rows;
    }

    public ValueTask DropConnectionAsync()
    {
        // Mostly the server went away or restarted, or another host became the primary.
        _failed = true;
        sources.Forget();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private static FeedRow Row(NpgsqlDataReader reader)
    {
        var id = reader.GetString(1);
        var name = reader.IsDBNull(2) ? null : reader.GetString(2);
        var version = reader.GetInt64(4);
        return reader.GetInt32(0) switch
        {
            0 => new FeedRow(FeedRowKind.Document, id, null, null, version),
            1 => new FeedRow(FeedRowKind.Field, id, name, reader.GetFieldValue<byte[]>(3), version),
            _ => new FeedRow(name == null ? FeedRowKind.DocumentDeleted : FeedRowKind.FieldDeleted, id, name, null, version),
        };
    }

    private static async Task<List<long>> RunningAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken stop)
    {
        // First in the transaction, so it is the snapshot the rows are read in.
        await using var command = new NpgsqlCommand(Snapshot, connection, transaction);
        await using var reader = await command.ExecuteReaderAsync(stop).ConfigureAwait(false);
        await reader.ReadAsync(stop).ConfigureAwait(false);
        return Running(reader.GetInt64(0), reader.GetInt64(1), reader.GetFieldValue<long[]>(2));
    }

    /// <summary>The 32-bit ids of the transactions a snapshot counts as running, from its xmax, the age of id 3 and its listed ids.</summary>
    private static List<long> Running(long xmax, long ageOfThree, long[] listed)
    {
        var next = xmax + ((3 + ageOfThree - xmax) & 0xFFFF_FFFFL);
        return listed.Concat(Range(xmax, next)).Select(id => id & 0xFFFF_FFFFL).Distinct().ToList();
    }

    internal static async Task<long> LastDrawnAsync(NpgsqlConnection connection, CancellationToken stop)
    {
        await using var command = new NpgsqlCommand(LastDrawn, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync(stop).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    private static IEnumerable<long> Range(long from, long to)
    {
        for (var id = from; id < to; id++)
        {
            yield return id;
        }
    }
}
