/*
 * Creates and runs a PostgreSQL server for its creator alone. The constructor finds the binaries,
 * makes a temporary folder, picks a port, runs initdb and starts the server, so a new instance can
 * be reached through Url at once. Stop and Start may then take turns on the same data folder and
 * port, and Dispose stops the server and deletes the folder. The server tools go through RunPg,
 * which picks the account, and then Run, which waits for the program and turns a non-zero exit
 * code into an InvalidOperationException.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Plumora.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster of one test class, from the installed binaries, on a free loopback port: it
/// can be stopped and started again without touching the server the other tests share.
/// </summary>
public sealed class PrivatePostgres : IDisposable
{
    private readonly string _folder;
    private readonly string _bin;
    /// <summary>
    /// PostgreSQL refuses to run as root, so a root process hands its tools to the postgres
    /// account.
    /// </summary>
    private readonly bool _asPostgresUser = Environment.UserName == "root";

    public PrivatePostgres()
    {
        // Of the version folders that hold initdb, the last in text order is taken, so 16 wins
        // over 15.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).Order().LastOrDefault()
            : null;
        if (bin == null)
        {
            // Skip.If ends the test as skipped unless the variable is 1; with 1, control goes on
            // to the exception and the test fails.
            Skip.If(Environment.GetEnvironmentVariable("PLUMORA_REQUIRE_POSTGRES") != "1", "PostgreSQL binaries are not installed.");
            throw new InvalidOperationException("PLUMORA_REQUIRE_POSTGRES=1 but no PostgreSQL binaries are installed.");
        }
        _bin = bin;
        _folder = Directory.CreateTempSubdirectory("plumora-private-pg-").FullName;
        Port = FreePort();
        if (_asPostgresUser)
        {
            // The temporary folder is open to its owner only, so it must change hands before
            // initdb writes to it as postgres.
            Run("chown", "postgres", _folder);
        }
        RunPg("initdb", "-D", DataFolder, "-U", "plumora", "-A", "trust");
        Start();
    }

    public int Port { get; }

    public string Url => new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "plumora", Database = "postgres" }.ConnectionString;

    private string DataFolder => Path.Combine(_folder, "data");

    /// <summary>
    /// With -w, pg_ctl returns only when the server is ready for connections. The log file matters
    /// too: without it the server would inherit the redirected output pipe and keep Run reading.
    /// </summary>
    public void Start() => RunPg("pg_ctl", "-D", DataFolder, "-l", Path.Combine(_folder, "log"), "-w", "-o",
        $"-c listen_addresses=127.0.0.1 -c port={Port} -c unix_socket_directories={_folder} -c fsync=off", "start");

    /// <summary>Stops at once, as a crash or a pulled plug would: open connections break mid-statement.</summary>
    public void Stop() => RunPg("pg_ctl", "-D", DataFolder, "-m", "immediate", "-w", "stop");

    public void Dispose()
    {
        try
        {
            Stop();
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        Directory.Delete(_folder, recursive: true);
    }

    private void RunPg(string tool, params string[] arguments)
    {
        var program = Path.Combine(_bin, tool);
        if (_asPostgresUser)
        {
            Run("runuser", ["-u", "postgres", "--", program, .. arguments]);
        }
        else
        {
            Run(program, arguments);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Standard error is read in the background while standard output is drained, because a
        // program that fills a pipe nobody reads would block and never exit.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {error.Result}");
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; disposing the listener on return releases it
        // for the server to bind.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
