/*
 * Runs the built service executable as a child process and judges it by exit code, standard output
 * and standard error. Start prepares the process, with its store passed in the environment and its
 * data directory set to a temporary folder. RunToEndAsync adds the usual options and collects
 * everything from runs that should end by themselves, while the stop test reads output line by
 * line because it must signal a running service. Waits for exit are bounded, and a process still
 * alive afterwards is killed.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Plumora.Tests.DocDb;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>The service as its own process: its options, what it prints, how it fails to start and how it stops.</summary>
public sealed class ServiceProgramTests
{
    [Fact]
    public async Task The_service_stops_on_sigterm_and_says_so()
    {
        using var folder = new TempFolder();
        using var service = Start(folder, TestStores.NewSqliteUrl(), "--listen", "127.0.0.1:0", "--certificate", Path.Combine(folder.Path, "service.pfx"));
        try
        {
            var lines = new List<string>();
            // Waits for the line that tells the service is up, since a signal sent earlier would
            // test an unfinished start. The loop also ends when output closes, so a service that
            // died is noticed by the assertions; the awaited line itself is not kept.
            while (await service.StandardOutput.ReadLineAsync() is { } line && !line.StartsWith("Point the app at it", StringComparison.Ordinal))
            {
                lines.Add(line);
            }
            // Process.Kill would end the service at once with no chance to react, so the kill
            // command sends SIGTERM, which the program can handle.
            using (var kill = Process.Start("kill", ["-TERM", service.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }
            // Reads until the service closes its output, so the lines written during the stop are
            // included.
            lines.AddRange((await service.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));

            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await service.WaitForExitAsync(bound.Token);
            Assert.Equal(0, service.ExitCode);
            Assert.Contains(lines, line => line.Contains("Plumora service on sqlite:", StringComparison.Ordinal));
            Assert.Contains(lines, line => line.Contains("Plumora service stopping", StringComparison.Ordinal));
            Assert.Contains(lines, line => line.EndsWith("Plumora service stopped", StringComparison.Ordinal));
        }
        finally
        {
            // Reached with a live process only if something above failed or timed out; it keeps a
            // service from outliving the test.
            if (!service.HasExited) service.Kill();
        }
    }

    /// <summary>
    /// Exit code 2 stands for options that cannot be used as written, 1 for options that read well
    /// but fail against the store. So --read-standby 0 gives 2, while 200 is a valid number and
    /// gives 1 on SQLite. The --store case overrides the SQLite store set in the environment.
    /// </summary>
    [Theory]
    [InlineData(2, "Unknown option --port", "--port", "7443")]
    [InlineData(2, "--listen takes HOST:PORT", "--listen", "localhost")]
    [InlineData(2, "Registrations", "--registrations", "many")]
    [InlineData(2, "--registrations takes a positive number", "--registrations", "-1")]
    [InlineData(2, "--certificate needs a value", "--certificate")]
    [InlineData(2, "--read-standby takes the most milliseconds", "--read-standby", "0")]
    [InlineData(1, "Reads from a standby need PostgreSQL", "--read-standby", "200")]
    [InlineData(1, "cannot be reached", "--store", "Host=127.0.0.1;Port=1;Username=plumora;Password=hunter2;Database=postgres;Timeout=2")]
    public async Task Options_it_cannot_use_or_a_database_it_cannot_reach_end_it_with_one_line_and_no_stack_trace(int exitCode, string says, params string[] args)
    {
        using var folder = new TempFolder();
        var (code, output, errors) = await RunToEndAsync(folder, TestStores.NewSqliteUrl(), args);

        Assert.Equal(exitCode, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line, StringComparison.Ordinal);
        // Matters for the --store case, the one whose arguments contain this password.
        Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_wrong_database_password_is_one_line_that_does_not_show_it()
    {
        var postgres = new TestPostgres();
        await postgres.CreateSchemaAsync();
        // Only the password differs from the working connection string, so the server is reached
        // and the login is what fails.
        var wrong = new NpgsqlConnectionStringBuilder(postgres.StoreUrl) { Password = "not-the-password-42" }.ConnectionString;
        using var folder = new TempFolder();

        var (code, output, errors) = await RunToEndAsync(folder, wrong);
        // Dropped before the assertions, so a failed one does not leave the schema behind.
        await postgres.DropSchemaAsync();

        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("refused the user name or password", line, StringComparison.Ordinal);
        Assert.DoesNotContain("not-the-password-42", line, StringComparison.Ordinal);
    }

    private static async Task<(int Code, string Output, string Errors)> RunToEndAsync(TempFolder folder, string store, params string[] args)
    {
        // The case's own arguments come last: a trailing --certificate is then really without a
        // value, and a repeated --listen follows the usual one.
        using var service = Start(folder, store, ["--listen", "127.0.0.1:0", "--certificate", Path.Combine(folder.Path, "service.pfx"), .. args]);
        // Both streams are read from the start, side by side. If the wait came first, a child that
        // filled one pipe would block on writing and never exit.
        var output = service.StandardOutput.ReadToEndAsync();
        var errors = service.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await service.WaitForExitAsync(bound.Token);
        }
        finally
        {
            if (!service.HasExited) service.Kill();
        }
        return (service.ExitCode, await output, await errors);
    }

    private static Process Start(TempFolder folder, string store, params string[] args)
    {
        // Redirected streams and a changed environment both require starting without the shell.
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Plumora.Server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each item as one argument, so a connection string or path with
        // spaces needs no quoting.
        foreach (var argument in args)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["PLUMORA_SERVER_STORE"] = store;
        start.Environment["XDG_DATA_HOME"] = folder.Path;
        return Process.Start(start)!;
    }
}
