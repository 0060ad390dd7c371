/*
 * Collects counts and failures from all phone threads while the simulation's polling loop reads
 * them. Counters change through Interlocked and failures go into a concurrent queue, so no lock is
 * needed. The stop flag only ever goes from false to true, set by the task budget or by the
 * caller.
 */
using System.Collections.Concurrent;

namespace Plumora.Simulator;

/// <summary>What the phones have done so far, as they saw it, and whether they should stop.</summary>
public sealed class SimulationProgress(int? taskBudget)
{
    private int _credited;
    private int _skipped;
    private int _rewards;
    private int _orders;
    private int _purchases;
    private int _waits;
    private volatile bool _stopping;

    public int Credited => Volatile.Read(ref _credited);
    public int Skipped => Volatile.Read(ref _skipped);
    public int Rewards => Volatile.Read(ref _rewards);
    public int Orders => Volatile.Read(ref _orders);
    public int Purchases => Volatile.Read(ref _purchases);
    public int Waits => Volatile.Read(ref _waits);
    public bool ShouldStop => _stopping;
    public ConcurrentQueue<string> Failures { get; } = new();

    public void Credit()
    {
        // With a null budget the comparison is false, so credits never stop the run. With 150, the
        // 150th credit stops it, and later ones from rounds still under way are counted too.
        if (Interlocked.Increment(ref _credited) >= taskBudget) Stop();
    }

    public void Skip() => Interlocked.Increment(ref _skipped);
    public void Reward() => Interlocked.Increment(ref _rewards);
    public void Order() => Interlocked.Increment(ref _orders);
    public void Purchase() => Interlocked.Increment(ref _purchases);
    public void Wait() => Interlocked.Increment(ref _waits);
    public void Stop() => _stopping = true;

    public void Fail(string phone, Exception error, IEnumerable<string> lastLogLines) =>
        Failures.Enqueue($"{phone}: {error.GetType().Name}: {error.Message} Last log lines: {string.Join(" | ", lastLogLines)}");

    /// <summary>
    /// Each count is read separately, so a line printed mid-run may mix slightly different moments.
    /// </summary>
    public override string ToString() =>
        $"{Credited} tasks credited, {Skipped} skipped, {Rewards} rewarded videos, {Orders} orders, {Purchases} star packs, {Waits} waits for new tasks";
}
