using System.Globalization;
using Npgsql;

namespace Plumora.Bench;

/// <summary>
/// CPU time of a PostgreSQL server on this machine: its postmaster, the backends alive now, and those it
/// has reaped (their time is added to the postmaster's children's). Read from /proc; unknown elsewhere.
/// </summary>
public sealed class PostgresCpu
{
    private readonly int _postmaster;

    private PostgresCpu(int postmaster) => _postmaster = postmaster;

    /// <summary>The server of this connection, when it runs on this machine and its processes can be read.</summary>
    public static async Task<PostgresCpu?> FindAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
        var backend = (int)(await command.ExecuteScalarAsync())!;
        return ParentOf(backend) is { } postmaster && Ticks(postmaster, withReaped: true) != null ? new PostgresCpu(postmaster) : null;
    }

    public TimeSpan ProcessorTime
    {
        get
        {
            var ticks = (Ticks(_postmaster, withReaped: true) ?? 0) + Children().Sum(pid => Ticks(pid, withReaped: false) ?? 0);
            // The kernel counts in clock ticks of 1/100 s (USER_HZ) on every Linux this runs on.
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
    }

    /// <summary>The postmaster and the processes it runs now; those it starts later take the postmaster's cores.</summary>
    public IEnumerable<int> Processes => Children().Prepend(_postmaster);

    private List<int> Children() =>
        Directory.EnumerateDirectories("/proc").Select(folder => int.TryParse(Path.GetFileName(folder), out var pid) ? pid : 0)
            .Where(pid => pid > 0 && ParentOf(pid) == _postmaster).ToList();

    private static int? ParentOf(int pid)
    {
        var fields = StatFields(pid);
        return fields != null && int.TryParse(fields[1], out var parent) ? parent : null;
    }

    /// <summary>utime + stime (and cutime + cstime: the reaped children's), in ticks.</summary>
    private static long? Ticks(int pid, bool withReaped)
    {
        var fields = StatFields(pid);
        if (fields == null) return null;
        var count = withReaped ? 4 : 2;
        return Enumerable.Range(11, count).Sum(i => long.Parse(fields[i], CultureInfo.InvariantCulture));
    }

    /// <summary>The fields of /proc/PID/stat after the command name (state first), or null when gone or unreadable.</summary>
    private static string[]? StatFields(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            return text[(text.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
