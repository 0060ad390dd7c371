using System.Data.Common;
using System.Globalization;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>
/// A credit as plain SQL in one transaction, the baselines of the throughput figures: read the entry's count,
/// lower it, add a star to the writer's account, add the item to its done list. The entry is either a row of
/// its own (the minimal relational credit) or an entry inside a whole task document, edited by the database
/// (the best the one-body-per-document layout could do).
/// </summary>
public sealed class PlainCredit(BenchStore store, DbConnection raw, bool inDocument)
{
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
                "CREATE TABLE bench_accounts (id INTEGER PRIMARY KEY, stars INTEGER NOT NULL)",
                $"WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i + 1 < {writers}) INSERT INTO bench_accounts SELECT i, 0 FROM n",
                "CREATE TABLE bench_done (account INTEGER NOT NULL, item TEXT NOT NULL)",
            ]
            :
            [
                "CREATE TABLE bench_entries (collection text, id text, entry text, left_count bigint NOT NULL, PRIMARY KEY (collection, id, entry))",
                "INSERT INTO bench_entries SELECT collection, id, name, coalesce(value ->> 'LikesLeft', value ->> 'FollowersLeft')::bigint " +
                $"FROM fields WHERE {tasks} AND name <> '{StoreLayout.Tmp}'",
                "CREATE TABLE bench_documents (collection text, id text, body jsonb NOT NULL, PRIMARY KEY (collection, id))",
                $"INSERT INTO bench_documents SELECT collection, id, jsonb_object_agg(name, value) FROM fields WHERE {tasks} GROUP BY collection, id",
                "CREATE TABLE bench_accounts (id int PRIMARY KEY, stars bigint NOT NULL)",
                $"INSERT INTO bench_accounts SELECT i, 0 FROM generate_series(0, {writers - 1}) AS i",
                "CREATE TABLE bench_done (account int NOT NULL, item text NOT NULL)",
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
        Execute(transaction, write, collection, id, entry, left - 1);
        Execute(transaction, "UPDATE bench_accounts SET stars = stars + 1 WHERE id = $1", account);
        Execute(transaction, "INSERT INTO bench_done (account, item) VALUES ($1, $2)", account, key);
        if (store.IsSqlite) BenchStore.Execute(raw, "COMMIT");
        else transaction!.Commit();
    }

    private void Execute(DbTransaction? transaction, string sql, params object[] parameters)
    {
        using var command = store.Command(raw, sql, parameters);
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }
}
