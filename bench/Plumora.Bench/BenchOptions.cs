namespace Plumora.Bench;

/// <summary>Which figures to measure, on which backends, at which sizes.</summary>
public sealed record BenchOptions(string? Postgres, IReadOnlyList<string> Backends, IReadOnlySet<string>? Only, bool Quick, IReadOnlyList<int> Phones, double WindowMinutes, bool? WindowMsaa)
{
    public int ServicePhones { get; init; } = 1_000;

    /// <summary>Service processes of each stretch of the service figure; 0 is the phones straight on PostgreSQL.</summary>
    public IReadOnlyList<int> Processes { get; init; } = [1, 2, 4];

    /// <summary>The connections each service process of the service figure may hold to PostgreSQL.</summary>
    public int ServicePool { get; init; } = ServiceStretch.DefaultPool;

    /// <summary>Before each stretch of the service figure, wait (up to an hour) until the machine keeps fewer cores than this busy.</summary>
    public double? QuietBelow { get; init; }

    /// <summary>Credits of each stretch of the service figure before it is measured.</summary>
    public TimeSpan ServiceWarmUp { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Where the service figure's parts run; null leaves them to the scheduler.</summary>
    public CoreLayout? Cores { get; init; }

    public int Rounds { get; init; } = 3;

    public bool Runs(string name) => Only == null || Only.Contains(name);

    /// <summary>The window figures need a display and minutes of their own, so they run only when named.</summary>
    public bool Window => Only != null && Only.Contains("window");

    /// <summary>The service figure needs PostgreSQL, several processes and minutes of its own, so it runs only when named.</summary>
    public bool Service => Only != null && Only.Contains("service");

    /// <summary>The standby figures start PostgreSQL servers of their own and kill one, so they run only when named.</summary>
    public bool Standby => Only != null && Only.Contains("standby");
}
