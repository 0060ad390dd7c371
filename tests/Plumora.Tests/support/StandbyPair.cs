using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Npgsql;

namespace Plumora.Tests.Support;

/// <summary>
/// A PostgreSQL primary and its synchronous streaming standby, of one test, on free loopback ports, made by
/// tools/postgres-standby.sh as the bench makes its own: the primary can be killed as a lost machine and the
/// standby promoted in its place.
/// </summary>
public sealed class StandbyPair : IDisposable
{
    private static readonly string Script = typeof(StandbyPair).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(attribute => attribute.Key == "StandbyScript").Value!;

    private readonly string _folder;
    private readonly string _password;

    public StandbyPair()
    {
        if (!Directory.Exists("/usr/lib/postgresql"))
        {
            Skip.If(Environment.GetEnvironmentVariable("PLUMORA_REQUIRE_POSTGRES") != "1", "PostgreSQL binaries are not installed.");
            throw new InvalidOperationException("PLUMORA_REQUIRE_POSTGRES=1 but no PostgreSQL binaries are installed.");
        }
        _folder = Directory.CreateTempSubdirectory("plumora-standby-").FullName;
        PrimaryPort = FreePort();
        StandbyPort = FreePort();
        try
        {
            Run("start", _folder, PrimaryPort.ToString(CultureInfo.InvariantCulture), StandbyPort.ToString(CultureInfo.InvariantCulture));
        }
        catch
        {
            Dispose();
            throw;
        }
        _password = File.ReadAllText(Path.Combine(_folder, "password")).Trim();
    }

    public int PrimaryPort { get; }

    public int StandbyPort { get; }

    /// <summary>Both servers, as a service or an app is given them: writes find whichever is the primary.</summary>
    public string Hosts => Url($"127.0.0.1:{PrimaryPort},127.0.0.1:{StandbyPort}");

    /// <summary>The first primary alone.</summary>
    public string Primary => Url($"127.0.0.1:{PrimaryPort}");

    /// <summary>The standby alone (the primary once promoted).</summary>
    public string Standby => Url($"127.0.0.1:{StandbyPort}");

    /// <summary>SIGKILL to the primary's every process: connections break mid-statement, nothing is flushed or said.</summary>
    public void KillPrimary() => Run("kill-primary", _folder);

    /// <summary>The standby becomes the primary; returns once it takes writes.</summary>
    public void Promote() => Run("promote", _folder);

    /// <summary>
    /// Holds every commit at its very end, as a standby that stops answering would: the primary now waits for the
    /// standby to apply each commit, and the standby's replay is paused (a promotion ends the pause).
    /// </summary>
    public async Task HoldCommitsAsync()
    {
        await ScalarAsync(Standby, "SELECT pg_wal_replay_pause()");
        await ScalarAsync(Primary, "ALTER SYSTEM SET synchronous_commit = remote_apply");
        await ScalarAsync(Primary, "SELECT pg_reload_conf()");
    }

    /// <summary>Commits held by <see cref="HoldCommitsAsync"/>: sent, and waiting for the standby.</summary>
    public async Task<long> HeldCommitsAsync() =>
        (long)(await ScalarAsync(Primary, "SELECT count(*) FROM pg_stat_activity WHERE wait_event = 'SyncRep'"))!;

    /// <summary>Runs a statement on one server, unpooled, and returns its first column's value.</summary>
    public static async Task<object?> ScalarAsync(string server, string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    public void Dispose()
    {
        try
        {
            Run("stop", _folder);
        }
        finally
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private string Url(string hosts) => new NpgsqlConnectionStringBuilder
    {
        Host = hosts,
        Username = "plumora",
        Password = _password,
        Database = "postgres",
    }.ConnectionString;

    private static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Script);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"postgres-standby.sh {arguments[0]} failed: {error.Result}");
        }
    }

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
