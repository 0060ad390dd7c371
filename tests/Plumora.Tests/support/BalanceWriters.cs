using System.Collections.Concurrent;
using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;

namespace Plumora.Tests.Support;

/// <summary>
/// Writers committing balance-like transactions back to back (a counter of their own and a history record, as the
/// app's balance changes are), each counting what was acknowledged and what was left in doubt.
/// </summary>
public sealed class BalanceWriters
{
    public const string Counters = "counters";
    public const string History = "history";

    private readonly IDocumentDatabase _db;
    private readonly int[] _acknowledged;
    private readonly int[] _inDoubt;
    private readonly ConcurrentQueue<TimeSpan> _acknowledgedAt = new();
    private readonly Stopwatch _clock;
    private volatile bool _stopping;
    private readonly List<Task> _writers;

    /// <param name="clock">When each acknowledgement came is read on it.</param>
    public BalanceWriters(IDocumentDatabase db, int writers, Stopwatch clock)
    {
        _db = db;
        _clock = clock;
        _acknowledged = new int[writers];
        _inDoubt = new int[writers];
        _writers = Enumerable.Range(0, writers).Select(writer => Task.Run(() => WriteAsync(writer))).ToList();
    }

    public int Acknowledged => _acknowledged.Sum();

    public int InDoubt => _inDoubt.Sum();

    public int AcknowledgedAfter(TimeSpan time) => _acknowledgedAt.Count(at => at > time);

    public async Task StopAsync()
    {
        _stopping = true;
        await Task.WhenAll(_writers);
    }

    /// <summary>
    /// Each writer's records number at least what it was told landed and at most that and its commits in doubt, and
    /// its counter agrees with them: nothing acknowledged was lost, and nothing written twice or in part.
    /// </summary>
    public async Task AssertStoredAsync()
    {
        var stored = _db.Documents(History).GroupBy(document => (long)document.Data["writer"]!).ToDictionary(group => group.Key, group => group.Count());
        for (var writer = 0; writer < _acknowledged.Length; writer++)
        {
            var count = stored.GetValueOrDefault(writer);
            Assert.InRange(count, _acknowledged[writer], _acknowledged[writer] + _inDoubt[writer]);
            Assert.Equal((long)count, (await _db.Collection(Counters).Document(Counter(writer)).GetAsync()).Data["n"]);
        }
    }

    private async Task WriteAsync(int writer)
    {
        while (!_stopping)
        {
            try
            {
                await _db.RunTransactionAsync(async transaction =>
                {
                    var counter = _db.Collection(Counters).Document(Counter(writer));
                    var stored = await transaction.GetAsync(counter);
                    transaction.Set(counter, new Dictionary<string, object?> { ["n"] = (stored.Exists ? (long)stored.Data["n"]! : 0) + 1 });
                    transaction.Set(_db.Collection(History).Document(Guid.NewGuid().ToString("N")), new Dictionary<string, object?> { ["writer"] = (long)writer });
                });
                _acknowledged[writer]++;
                _acknowledgedAt.Enqueue(_clock.Elapsed);
            }
            catch (CommitInDoubtException)
            {
                _inDoubt[writer]++;
            }
        }
    }

    private static string Counter(int writer) => $"w{writer}";
}
