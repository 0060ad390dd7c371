using System.Diagnostics;
using Npgsql;
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>
/// A phone's process on an idle store, measured in a fresh process of its own: its UI thread at 60 frames a
/// second and its database object, with or without listeners on what a phone follows, for a stretch in which
/// nothing is written. On PostgreSQL the server's CPU time and the transaction ids used are read beside it.
/// </summary>
public static class FeedIdleRun
{
    /// <summary>What a signed-in phone follows: the task pools' two collections, and its own account's document.</summary>
    public static readonly string[] Followed = [StoreLayout.LikeTasks, StoreLayout.FollowTasks];

    public static async Task<List<(string, double)>> RunAsync(string url, bool listening, TimeSpan length)
    {
        await using var phone = await FeedPhone.OpenAsync(url, _ => { });
        if (listening) await phone.ListenAsync(Followed, [(StoreLayout.Users, await AccountAsync(url))]);
        var server = url.StartsWith("sqlite:", StringComparison.Ordinal) ? null : await PostgresCpu.FindAsync(url);
        // A phone runs for hours. Its first minutes still carry the start: the runtime recompiles the paths the
        // listeners take (a profile of the first minute had a third of its samples in the tiered compiler), so
        // the first minute after the first loads is measured apart from the third, which is the figure.
        await Task.Delay(TimeSpan.FromSeconds(15));
        var first = await MeasureAsync(server, url, length);
        await Task.Delay(length);
        var steady = await MeasureAsync(server, url, length);
        var figures = new List<(string, double)> { ("cpu-per-minute", steady.Cpu), ("cpu-per-minute-first", first.Cpu) };
        if (server != null)
        {
            figures.Add(("server-cpu-per-minute", steady.ServerCpu));
            figures.Add(("ids-per-minute", steady.Ids));
        }
        return figures;
    }

    private static async Task<(double Cpu, double ServerCpu, double Ids)> MeasureAsync(PostgresCpu? server, string url, TimeSpan length)
    {
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var serverBefore = server?.ProcessorTime;
        var idsBefore = server == null ? 0 : await NextTransactionIdAsync(url);
        var clock = Stopwatch.StartNew();
        await Task.Delay(length);
        process.Refresh();
        var minutes = clock.Elapsed.TotalMinutes;
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / minutes;
        return server == null ? (cpu, 0, 0)
            : (cpu, (server.ProcessorTime - serverBefore!.Value).TotalMilliseconds / minutes, (await NextTransactionIdAsync(url) - idsBefore) / minutes);
    }

    /// <summary>The phone's own account, made for the run.</summary>
    private static async Task<string> AccountAsync(string url)
    {
        await using var database = await DocumentDatabase.OpenAsync(url);
        var account = new UserData { DeviceId = Guid.NewGuid().ToString("N"), ReferralCode = "idl-0000", RegistrationDate = TimeStampValue.ServerMarker };
        return (await database.Collection(StoreLayout.Users).AddAsync(account.ToMap())).Id;
    }

    /// <summary>The next transaction id the server will give out (32 bits), read without taking one.</summary>
    private static async Task<long> NextTransactionIdAsync(string url)
    {
        await using var connection = new NpgsqlConnection(url);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT age('3'::xid)::bigint + 3", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
