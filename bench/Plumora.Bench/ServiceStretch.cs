namespace Plumora.Bench;

/// <summary>
/// How each stretch of the service figure runs: its phones, warm-up and counted time; where its parts run (the
/// layout, with the most processes of any stretch among which the service's cores are shared out; PostgreSQL and
/// the bench are pinned by the caller); and the connections each service process may hold to PostgreSQL.
/// </summary>
public sealed record ServiceStretch(int Phones, TimeSpan WarmUp, TimeSpan Duration)
{
    // Sized to the database, not the phones: more commits in flight than the server has cores only contend on its
    // pages and on extending the tables the credits grow (with 32 a process, 4 processes over 4 database cores kept
    // 35 of their 57 running statements waiting on locks, and gave two thirds of the credits of 8 a process).
    public const int DefaultPool = 8;

    public CoreLayout? Cores { get; init; }

    public int MostProcesses { get; init; } = 1;

    public int Pool { get; init; } = DefaultPool;

    public IReadOnlyList<int>? ServiceCores(int process) => Cores?.ServiceProcess(process, MostProcesses);
}
