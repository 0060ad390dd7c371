namespace Plumora.Simulator;

/// <summary>The audit of a run and what the phones saw.</summary>
public sealed record SimulationResult(AuditReport Report, SimulationProgress Progress, TimeSpan Elapsed)
{
    /// <summary>The store adds up and every phone ran to the end.</summary>
    public bool Exact => Report.Exact && Progress.Failures.IsEmpty;
}
