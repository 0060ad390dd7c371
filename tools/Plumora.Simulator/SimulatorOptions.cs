namespace Plumora.Simulator;

/// <summary>What to simulate: which store, how many phones, and until when.</summary>
public sealed record SimulatorOptions
{
    public required string Store { get; init; }
    public int Phones { get; init; } = 8;

    /// <summary>Where the audit reads when <see cref="Store"/> is the service, which shows no phone the whole store: its backend.</summary>
    public string? AuditStore { get; init; }

    /// <summary>Stop once this many tasks have been credited; null: run for <see cref="Seconds"/>.</summary>
    public int? Tasks { get; init; }

    public double Seconds { get; init; } = 120;

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Whole runs stop here at the latest, also when the task budget is not reached.</summary>
    public double MaxSeconds { get; init; } = 600;

    /// <summary>Runs beside the phones from their start (a failover, in a test) and may stop them; the audit waits for it.</summary>
    public Func<SimulationProgress, Task>? Beside { get; init; }
}
