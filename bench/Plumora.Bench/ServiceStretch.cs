namespace Plumora.Bench;

/// <summary>
/// How each stretch of the service figure runs: its phones, warm-up and counted time; where its parts run (the
/// layout, with the most processes of any stretch among which the service's cores are shared out; PostgreSQL and
/// the bench are pinned by the caller); and the connections each service process may hold to PostgreSQL.
/// </summary>
public sealed record ServiceStretch(int Phones, TimeSpan WarmUp, TimeSpan Duration)
{
    // Sized to the database, not the phones: every commit sends a NOTIFY, which PostgreSQL serialises on one lock
    // held to the commit's end, so more commits in flight than the server's cores run only queue there, holding
    // their row locks (with 200 a process, 4 processes kept ~140 statements waiting on it).
    public const int DefaultPool = 32;

    public CoreLayout? Cores { get; init; }

    public int MostProcesses { get; init; } = 1;

    public int Pool { get; init; } = DefaultPool;

    public IReadOnlyList<int>? ServiceCores(int process) => Cores?.ServiceProcess(process, MostProcesses);
}
