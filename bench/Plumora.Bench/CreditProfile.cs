/*
 * Measures a stretch of work as the difference between counters read at its start and at its end,
 * then divides by the number of credits the caller reports. StartAsync resets the server's
 * statement statistics where it can and only then constructs the object, whose fields hold the
 * starting values. PrintAsync reads the same counters again, prints one summary line, and adds a
 * table of statements if the reset succeeded. An instance therefore covers the time from
 * StartAsync's return to the call of PrintAsync.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Plumora.Bench;

/// <summary>
/// What a stretch of credits cost, printed beside the throughput figures: the bench process's CPU and, on
/// PostgreSQL, the server's CPU and (when the server loads pg_stat_statements) each statement's calls and time,
/// all per credit.
/// </summary>
public sealed class CreditProfile
{
    private readonly string _what;
    private readonly string? _postgres;
    private readonly PostgresCpu? _server;
    /// <summary>
    /// True only after a successful reset, so the table never mixes in calls counted before the
    /// stretch.
    /// </summary>
    private readonly bool _statements;
    private readonly TimeSpan _processBefore;
    private readonly TimeSpan _serverBefore;
    /// <summary>
    /// Pause time and collection counts are totals since the process started, so a starting value
    /// has to be subtracted from each.
    /// </summary>
    private readonly TimeSpan _pausedBefore = GC.GetTotalPauseDuration();
    private readonly int _collectionsBefore = GC.CollectionCount(0);
    private readonly long _started = Stopwatch.GetTimestamp();

    private CreditProfile(string what, string? postgres, PostgresCpu? server, bool statements)
    {
        (_what, _postgres, _server, _statements) = (what, postgres, server, statements);
        _processBefore = Process.GetCurrentProcess().TotalProcessorTime;
        _serverBefore = server?.ProcessorTime ?? TimeSpan.Zero;
    }

    /// <param name="postgres">The bench database, or null on SQLite.</param>
    public static async Task<CreditProfile> StartAsync(string what, string? postgres)
    {
        // A mark for a profiler attached from outside.
        Console.WriteLine($"profile: {what}: starting");
        if (postgres == null) return new CreditProfile(what, null, null, false);
        var statements = await ResetStatementsAsync(postgres);
        // FindAsync is awaited before the constructor runs, so neither it nor the reset falls
        // between the starting values and the final ones.
        return new CreditProfile(what, postgres, await PostgresCpu.FindAsync(postgres), statements);
    }

    /// <summary>Prints the stretch's costs per credit.</summary>
    public async Task PrintAsync(long credits, int top = 25)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"profile: {_what}: {credits} credits, bench process {(process.TotalProcessorTime - _processBefore).TotalMilliseconds / credits:F3} ms CPU a credit");
        // The share is pause time over wall time since the start: 50 ms of pauses in 1,000 ms
        // prints as 5.0 %.
        var paused = GC.GetTotalPauseDuration() - _pausedBefore;
        line += string.Create(CultureInfo.InvariantCulture,
            $", {GC.CollectionCount(0) - _collectionsBefore} collections pausing it {paused.TotalMilliseconds / Stopwatch.GetElapsedTime(_started).TotalMilliseconds:P1} of the time");
        if (_server != null)
        {
            // Read before the statistics query below, which would otherwise add its own work to
            // the server's CPU.
            line += string.Create(CultureInfo.InvariantCulture, $", server {(_server.ProcessorTime - _serverBefore).TotalMilliseconds / credits:F3} ms");
        }
        Console.WriteLine(line);
        if (!_statements) return;
        await using var connection = new NpgsqlConnection(_postgres);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT calls, total_exec_time, rows, regexp_replace(left(query, 90) || ' ... ' || right(query, 70), '\\s+', ' ', 'g'), wal_bytes FROM pg_stat_statements " +
            "WHERE dbid = (SELECT oid FROM pg_database WHERE datname = current_database()) ORDER BY total_exec_time DESC", connection);
        await using var reader = await command.ExecuteReaderAsync();
        double calls = 0, time = 0;
        var shown = 0;
        while (await reader.ReadAsync())
        {
            // total_exec_time is in milliseconds, hence the factor of 1000 for microseconds. With
            // 10,000 credits, a statement called 20,000 times for 5,000 ms in all prints 2.00
            // calls and 500.0 us.
            var (c, t) = (reader.GetInt64(0), reader.GetDouble(1));
            calls += c;
            time += t;
            // Rows past the limit are not printed but still reach the totals, so the last line
            // covers the whole result.
            if (shown++ < top)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"profile:   {c / (double)credits,7:F2} calls {t * 1000 / credits,8:F1} us {reader.GetDecimal(4) / credits,8:F0} WAL bytes  {reader.GetString(3)}"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"profile:   all statements: {calls / credits:F2} calls, {time * 1000 / credits:F1} us of execution a credit"));
    }

    /// <returns>Whether the server keeps statement statistics.</returns>
    private static async Task<bool> ResetStatementsAsync(string postgres)
    {
        await using var connection = new NpgsqlConnection(postgres);
        // Opened outside the try: a failed connection reaches the caller, while an error the
        // server reports for either statement only turns the table off.
        await connection.OpenAsync();
        try
        {
            await using var create = new NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS pg_stat_statements", connection);
            await create.ExecuteNonQueryAsync();
            await using var reset = new NpgsqlCommand("SELECT pg_stat_statements_reset()", connection);
            await reset.ExecuteNonQueryAsync();
            return true;
        }
        catch (PostgresException)
        {
            // Not loaded (shared_preload_libraries) or not allowed: the CPU figures stand alone.
            return false;
        }
    }
}
