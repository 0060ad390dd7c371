using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>
/// The feed's commit-to-arrival time under the phones' credits: the bench commits a probe document into the likes
/// collection straight on PostgreSQL every 200 ms and notes when each commit was sent; followers of that
/// collection (straight on PostgreSQL or through the service) note when each probe arrives. A feed hands over the
/// latest state of a document, so probes committed close together may arrive as one: each counts as arrived with the
/// first later probe that came. How long each probe's own commit took is noted too: it waits for the locks
/// every commit does. The probe document is removed again before the store is checked.
/// </summary>
[SuppressMessage("Reliability", "CA1001", Justification = "StopAsync ends every probe and disposes what it made.")]
public sealed class FeedProbe
{
    private const string ProbeId = "~feedProbe";
    private const string Sequence = "seq";
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);

    private readonly IDocumentDatabase _writer;
    private readonly ConcurrentDictionary<long, long> _sent = new();
    private readonly ConcurrentQueue<double> _commits = new();
    private readonly ConcurrentQueue<(int Follower, long Sequence, long Arrived)> _arrivals = new();
    private readonly List<CollectionListener> _listeners = [];
    private readonly CancellationTokenSource _stop = new();
    private Task _writing = Task.CompletedTask;
    private int _loaded;

    public FeedProbe(IDocumentDatabase writer) => _writer = writer;

    /// <summary>Starts a follower on each database and returns once every follower has its first load.</summary>
    public async Task StartAsync(IReadOnlyList<IDocumentDatabase> followers)
    {
        foreach (var follower in followers)
        {
            var index = _listeners.Count;
            var first = true;
            _listeners.Add(follower.Collection(StoreLayout.LikeTasks).Listen(changes =>
            {
                if (first)
                {
                    first = false;
                    Interlocked.Increment(ref _loaded);
                }
                Arrived(index, changes);
            }));
        }
        for (var waited = 0; Volatile.Read(ref _loaded) < followers.Count; waited += 50)
        {
            if (waited > 120_000)
            {
                throw new TimeoutException($"Only {_loaded} of {followers.Count} followers had their first load after two minutes.");
            }
            await Task.Delay(50);
        }
    }

    /// <summary>Starts the probe's commits.</summary>
    public void StartWriting() => _writing = Task.Run(WriteAsync);

    /// <summary>
    /// Commit-to-arrival times in milliseconds, one per probe and follower, and how many never arrived; and each
    /// probe's commit time (from the call to its acknowledgement), in milliseconds.
    /// </summary>
    public async Task<(List<double> Milliseconds, int Missing, List<double> CommitMilliseconds)> StopAsync()
    {
        await _stop.CancelAsync();
        await _writing;
        _stop.Dispose();
        // What was sent last is given a second to arrive.
        await Task.Delay(TimeSpan.FromSeconds(1));
        _listeners.ForEach(listener => listener.Stop());
        await _writer.Collection(StoreLayout.LikeTasks).Document(ProbeId).DeleteAsync();
        var arrived = new List<double>();
        foreach (var follower in _arrivals.GroupBy(arrival => arrival.Follower))
        {
            long next = 1;
            foreach (var (_, sequence, time) in follower.OrderBy(arrival => arrival.Arrived))
            {
                for (; next <= sequence; next++)
                {
                    arrived.Add(Stopwatch.GetElapsedTime(_sent[next], time).TotalMilliseconds);
                }
            }
        }
        return (arrived, _sent.Count * _listeners.Count - arrived.Count, [.. _commits]);
    }

    private void Arrived(int follower, IReadOnlyList<FeedChange> changes)
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var change in changes)
        {
            if (change.Id == ProbeId && change.Fields.GetValueOrDefault(Sequence) is long sequence)
            {
                _arrivals.Enqueue((follower, sequence, now));
            }
        }
    }

    private async Task WriteAsync()
    {
        var probe = _writer.Collection(StoreLayout.LikeTasks).Document(ProbeId);
        for (long sequence = 1; !_stop.IsCancellationRequested; sequence++)
        {
            var sent = Stopwatch.GetTimestamp();
            _sent[sequence] = sent;
            await probe.SetAsync(new Dictionary<string, object?> { [Sequence] = sequence });
            _commits.Enqueue(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            try
            {
                await Task.Delay(Every, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
