using System.Collections.Concurrent;
using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Platform.Device;

namespace Plumora.Bench;

/// <summary>
/// How long phones crediting through the service cannot commit when the primary is lost: they credit back to back,
/// the primary is killed (SIGKILL) and the standby promoted at once, as a failover manager that has seen the loss
/// would. The time without commits runs from the last credit acknowledged before the kill to the first after it.
/// </summary>
public static class FailoverBench
{
    private const int Phones = 32;
    private const int Orders = 1_000;
    private const int SigningIn = 8;

    /// <summary>One failover: the time without commits, the part of it after the kill, the promotion's own time, and the credits.</summary>
    public sealed record Run(TimeSpan WithoutCommits, TimeSpan AfterKill, TimeSpan Promotion, long Credits, long Failed)
    {
        public override string ToString() => FormattableString.Invariant(
            $"no commits for {WithoutCommits.TotalMilliseconds:F0} ms ({AfterKill.TotalMilliseconds:F0} ms after the kill; the promotion took {Promotion.TotalMilliseconds:F0} ms); {Credits} credits, {Failed} given up");
    }

    public static async Task<Run> RunAsync(TimeSpan before, TimeSpan after)
    {
        using var pair = StandbyPair.Start(maxConnections: 300);
        // The pair is this figure's own: its first database holds the store.
        await using var store = await DocumentDatabase.OpenAsync(pair.Primary);
        await Seed.LikesAsync(store, Orders, 1_000_000, DateTime.UtcNow);
        await Seed.FollowsAsync(store, Orders, 499, DateTime.UtcNow);
        using var service = await ServiceProcess.StartAsync(pair.BothHosts(pair.Primary));
        var opened = new ConcurrentBag<IDocumentDatabase>();
        try
        {
            var phones = new BenchPhone[Phones];
            Parallel.For(0, Phones, new ParallelOptions { MaxDegreeOfParallelism = SigningIn }, i =>
            {
                var preferences = new MemoryPreferences();
                var database = DocumentDatabase.OpenAsync(service.StoreUrl, DeviceIdentity.Of(preferences)).GetAwaiter().GetResult();
                opened.Add(database);
                phones[i] = new BenchPhone(database, $"phone{i:D4}", DeviceIdentifier.LoadOrCreate(preferences));
            });
            var clock = Stopwatch.StartNew();
            var acknowledged = new ConcurrentQueue<TimeSpan>();
            long failed = 0;
            var stop = false;
            var threads = phones.Select(phone => new Thread(() =>
            {
                while (!Volatile.Read(ref stop))
                {
                    try
                    {
                        phone.Run(() => CreditAsync(phone));
                        acknowledged.Enqueue(clock.Elapsed);
                    }
                    catch (Exception error) when (error is StoreTimeoutException or CommitInDoubtException or StoreRefusedException or StoreBusyException)
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
            })).ToList();
            threads.ForEach(thread => thread.Start());
            await Task.Delay(before);
            pair.KillPrimary();
            // Once it returns: what was acknowledged while the script looked for the primary's processes came before the kill.
            var killed = clock.Elapsed;
            pair.Promote();
            var promotion = clock.Elapsed - killed;
            await Task.Delay(after);
            Volatile.Write(ref stop, true);
            threads.ForEach(thread => thread.Join());
            var times = acknowledged.ToList();
            if (!times.Any(at => at > killed))
            {
                throw new InvalidOperationException("No credit was acknowledged after the failover.");
            }
            var firstAfter = times.Where(at => at > killed).Min();
            var lastBefore = times.Where(at => at < killed).DefaultIfEmpty(TimeSpan.Zero).Max();
            return new Run(firstAfter - lastBefore, firstAfter - killed, promotion, times.Count, failed);
        }
        finally
        {
            foreach (var database in opened)
            {
                await database.DisposeAsync();
            }
        }
    }

    private static async Task CreditAsync(BenchPhone phone)
    {
        var task = phone.Server.GetTask() ?? throw new InvalidOperationException("A phone ran out of tasks.");
        if (task.TaskType == TaskType.Like) await phone.Server.LikeTaskFinish(true);
        else await phone.Server.FollowTaskFinish(true);
    }
}
