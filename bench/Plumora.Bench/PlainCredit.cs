using System.Data.Common;
using System.Globalization;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>The plain SQL credits the throughput figures are measured against.</summary>
public enum PlainCreditKind
{
    /// <summary>Read the entry's count, lower it, add a star to the account row, insert the done item: what a credit needs at all.</summary>
    Minimal,

    /// <summary>
    /// The minimal credit with the guarantees a credit of the app gives: the count never lowered below 0 (the
    /// transaction ends unwritten), the item once per account (a unique key), the account's last-active time,
    /// and a history row of the credit with the two indexes its history is read through.
    /// </summary>
    Equivalent,

    /// <summary>The minimal credit with the entry inside its whole task document, edited by the database (json_set / jsonb_set).</summary>
    InDocument,
}

/// <summary>
/// A credit as plain SQL in one transaction, the baselines of the throughput figures (see <see cref="PlainCreditKind"/>).
/// PostgreSQL locks the entry's row with SELECT ... FOR UPDATE; SQLite writes one transaction at a time.
/// </summary>
public sealed class PlainCredit(BenchStore store, DbConnection raw, PlainCreditKind kind)
{
    private long _credits;

    /// <summary>Copies the order book out of the store's rows into plain tables; an account per writer.</summary>
    public static void CreateTables(BenchStore store, int writers)
    {
        using var raw = store.OpenRaw();
        var tasks = $"collection IN ('{StoreLayout.LikeTasks}', '{StoreLayout.FollowTasks}')";
        string[] statements = store.IsSqlite
            ?
            [
                "CREATE TABLE bench_entries (collection TEXT, id TEXT, entry TEXT, left_count INTEGER NOT NULL, PRIMARY KEY (collection, id, entry))",
                "INSERT INTO bench_entries SELECT collection, id, name, coalesce(json_extract(value, '$.LikesLeft'), json_extract(value, '$.FollowersLeft')) " +
                $"FROM fields WHERE {tasks} AND name <> '{StoreLayout.Tmp}'",
                "CREATE TABLE bench_documents (collection TEXT, id TEXT, body TEXT NOT NULL, PRIMARY KEY (collection, id))",
                $"INSERT INTO bench_documents SELECT collection, id, json_group_object(name, json(value)) FROM fields WHERE {tasks} GROUP BY collection, id",
                "CREATE TABLE bench_accounts (id INTEGER PRIMARY KEY, stars INTEGER NOT NULL, last_active INTEGER)",
                $"WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i + 1 < {writers}) INSERT INTO bench_accounts SELECT i, 0, NULL FROM n",
                "CREATE TABLE bench_done (account INTEGER NOT NULL, item TEXT NOT NULL)",
                "CREATE TABLE bench_done_once (account INTEGER NOT NULL, item TEXT NOT NULL, PRIMARY KEY (account, item)) WITHOUT ROWID",
                "CREATE TABLE bench_history (id TEXT PRIMARY KEY, account INTEGER NOT NULL, kind TEXT NOT NULL, stars INTEGER NOT NULL, " +
                "item TEXT, collection TEXT, document TEXT, entry TEXT, at INTEGER NOT NULL) WITHOUT ROWID",
                "CREATE INDEX bench_history_newest ON bench_history (account, at, id)",
                "CREATE INDEX bench_history_kind_newest ON bench_history (account, kind, at, id)",
            ]
            :
            [
                "CREATE TABLE bench_entries (collection text, id text, entry text, left_count bigint NOT NULL, PRIMARY KEY (collection, id, entry))",
                "INSERT INTO bench_entries SELECT collection, id, name, coalesce(value ->> 'LikesLeft', value ->> 'FollowersLeft')::bigint " +
                $"FROM fields WHERE {tasks} AND name <> '{StoreLayout.Tmp}'",
                "CREATE TABLE bench_documents (collection text, id text, body jsonb NOT NULL, PRIMARY KEY (collection, id))",
                $"INSERT INTO bench_documents SELECT collection, id, jsonb_object_agg(name, value) FROM fields WHERE {tasks} GROUP BY collection, id",
                "CREATE TABLE bench_accounts (id int PRIMARY KEY, stars bigint NOT NULL, last_active timestamptz)",
                $"INSERT INTO bench_accounts SELECT i, 0, NULL FROM generate_series(0, {writers - 1}) AS i",
                "CREATE TABLE bench_done (account int NOT NULL, item text NOT NULL)",
                "CREATE TABLE bench_done_once (account int NOT NULL, item text NOT NULL, PRIMARY KEY (account, item))",
                "CREATE TABLE bench_history (id text PRIMARY KEY, account int NOT NULL, kind text NOT NULL, stars int NOT NULL, " +
                "item text, collection text, document text, entry text, at timestamptz NOT NULL)",
                "CREATE INDEX bench_history_newest ON bench_history (account, at, id)",
                "CREATE INDEX bench_history_kind_newest ON bench_history (account, kind, at, id)",
                "ANALYZE",
            ];
        foreach (var statement in statements)
        {
            BenchStore.Execute(raw, statement);
        }
    }

    /// <summary>One credit of the entry to the account.</summary>
    public void Run(int account, string collection, string id, string key)
    {
        var count = collection == StoreLayout.LikeTasks ? "LikesLeft" : "FollowersLeft";
        var inDocument = kind == PlainCreditKind.InDocument;
        object path = store.IsSqlite ? $"$.\"{key}\".{count}" : new[] { key, count };
        if (store.IsSqlite) BenchStore.Execute(raw, "BEGIN IMMEDIATE");
        using var transaction = store.IsSqlite ? null : raw.BeginTransaction();
        var (read, write) = (inDocument, store.IsSqlite) switch
        {
            (false, true) => ("SELECT left_count FROM bench_entries WHERE collection = $1 AND id = $2 AND entry = $3",
                "UPDATE bench_entries SET left_count = $4 WHERE collection = $1 AND id = $2 AND entry = $3"),
            (false, false) => ("SELECT left_count FROM bench_entries WHERE collection = $1 AND id = $2 AND entry = $3 FOR UPDATE",
                "UPDATE bench_entries SET left_count = $4 WHERE collection = $1 AND id = $2 AND entry = $3"),
            (true, true) => ("SELECT json_extract(body, $3) FROM bench_documents WHERE collection = $1 AND id = $2",
                "UPDATE bench_documents SET body = json_set(body, $3, $4) WHERE collection = $1 AND id = $2"),
            (true, false) => ("SELECT (body #>> $3::text[])::bigint FROM bench_documents WHERE collection = $1 AND id = $2 FOR UPDATE",
                "UPDATE bench_documents SET body = jsonb_set(body, $3::text[], to_jsonb($4::bigint)) WHERE collection = $1 AND id = $2"),
        };
        var entry = inDocument ? path : key;
        long left;
        using (var command = store.Command(raw, read, collection, id, entry))
        {
            command.Transaction = transaction;
            left = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        if (kind == PlainCreditKind.Equivalent && left <= 0)
        {
            End(transaction, commit: false);
            return;
        }
        Execute(transaction, write, collection, id, entry, left - 1);
        if (kind == PlainCreditKind.Equivalent)
        {
            // An account is credited for an item once. The book is shorter than a run, so the item carries the
            // credit's number: the unique key is checked as the app's done list is, and never refuses.
            var item = $"{key}#{_credits++}";
            var now = store.IsSqlite ? (object)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : DateTime.UtcNow;
            Execute(transaction, "UPDATE bench_accounts SET stars = stars + 1, last_active = $2 WHERE id = $1", account, now);
            Execute(transaction, "INSERT INTO bench_done_once (account, item) VALUES ($1, $2)", account, item);
            Execute(transaction, "INSERT INTO bench_history (id, account, kind, stars, item, collection, document, entry, at) " +
                                 "VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)",
                Guid.NewGuid().ToString("N"), account, "Like", 1, item, collection, id, key, now);
        }
        else
        {
            Execute(transaction, "UPDATE bench_accounts SET stars = stars + 1 WHERE id = $1", account);
            Execute(transaction, "INSERT INTO bench_done (account, item) VALUES ($1, $2)", account, key);
        }
        End(transaction, commit: true);
    }

    private void End(DbTransaction? transaction, bool commit)
    {
        if (store.IsSqlite) BenchStore.Execute(raw, commit ? "COMMIT" : "ROLLBACK");
        else if (commit) transaction!.Commit();
        else transaction!.Rollback();
    }

    private void Execute(DbTransaction? transaction, string sql, params object[] parameters)
    {
        using var command = store.Command(raw, sql, parameters);
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }
}
