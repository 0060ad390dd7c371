using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Plumora.Bench;

/// <summary>
/// A PostgreSQL primary and its synchronous streaming standby on free loopback ports, made by
/// tools/postgres-standby.sh as the tests' are: its primary can be killed and the standby promoted.
/// </summary>
public sealed class StandbyPair : IDisposable
{
    private readonly string _folder;
    private readonly string _password;
    private readonly int _primaryPort;
    private readonly int _standbyPort;

    private StandbyPair(string folder, int primaryPort, int standbyPort)
    {
        _folder = folder;
        _primaryPort = primaryPort;
        _standbyPort = standbyPort;
        _password = File.ReadAllText(Path.Combine(folder, "password")).Trim();
    }

    /// <summary>The first primary alone, as a server the bench's stores are made on.</summary>
    public string Primary => Url($"127.0.0.1:{_primaryPort}");

    /// <summary>The standby alone (the primary once promoted).</summary>
    public string Standby => Url($"127.0.0.1:{_standbyPort}");

    public static StandbyPair Start(int maxConnections)
    {
        var folder = Directory.CreateTempSubdirectory("plumora-bench-standby-").FullName;
        var (primary, standby) = (FreePort(), FreePort());
        try
        {
            Run("start", folder, Text(primary), Text(standby), Text(maxConnections));
            return new StandbyPair(folder, primary, standby);
        }
        catch
        {
            Run("stop", folder);
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>A connection string of a database on the primary, given both hosts: its writes follow a failover.</summary>
    public string BothHosts(string database) =>
        new NpgsqlConnectionStringBuilder(database) { Host = $"127.0.0.1:{_primaryPort},127.0.0.1:{_standbyPort}" }.ConnectionString;

    /// <summary>SIGKILL to the primary's every process, as a machine that is lost.</summary>
    public void KillPrimary() => Run("kill-primary", _folder);

    public void Promote() => Run("promote", _folder);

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

    private string Url(string host) => new NpgsqlConnectionStringBuilder
    {
        Host = host,
        Username = "plumora",
        Password = _password,
        Database = "postgres",
    }.ConnectionString;

    private static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Script());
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

    /// <summary>tools/postgres-standby.sh of the checkout this bench was built in.</summary>
    private static string Script()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var script = Path.Combine(folder.FullName, "tools", "postgres-standby.sh");
            if (File.Exists(script))
            {
                return script;
            }
        }
        throw new FileNotFoundException("The bench runs from its build folder inside the checkout, which holds tools/postgres-standby.sh.");
    }

    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
