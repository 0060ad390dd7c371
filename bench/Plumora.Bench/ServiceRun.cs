namespace Plumora.Bench;

/// <summary>
/// One timed stretch of credits: through <see cref="Processes"/> service processes (0: straight on PostgreSQL),
/// the cores each process kept busy meanwhile (CPU seconds per second), and the database's connections
/// running a statement and, of those, waiting for a lock (averages of samples); the feed's commit-to-arrival time
/// (median and 99th percentile, in milliseconds) and the probes that never arrived; and how often a phone applied
/// a delivery of the task feeds, per second; the connections sitting in a transaction for their client, what the
/// running statements wait on (averages, most first), the 99th percentile of the feed probe's own commit time, and
/// the cores the rest of the machine kept busy meanwhile (its work besides this figure's); and CPU a credit across
/// the phones, the service and the database (ms, when the database's is known), in the stretch and in one of the
/// same length just before, without the feed probe's commits.
/// </summary>
public sealed record ServiceRun(int Processes, double CreditsPerSecond, double BenchCores, IReadOnlyList<double> ServiceCores, double? PostgresCores,
    double ActiveStatements, double WaitingForLocks, long Failed, int TurnedAway, double FeedMedianMs, double FeedP99Ms, int FeedMissing,
    double DeliveriesPerPhoneSecond, double IdleInTransaction, IReadOnlyList<(string Event, double Average)> Waits, double ProbeCommitP99Ms,
    double OtherCores, double? CpuPerCreditMs, double? CpuPerCreditWithoutProbeMs)
{
    public string Name => Processes == 0 ? "straight on PostgreSQL" : $"{Processes} service process{(Processes == 1 ? "" : "es")}";
}
