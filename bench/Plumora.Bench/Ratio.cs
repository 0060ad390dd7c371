namespace Plumora.Bench;

/// <summary>One figure: a case against its baseline, both in milliseconds (or both as rates).</summary>
public sealed record Ratio(string Name, double Candidate, double Baseline)
{
    public double Value => Candidate / Baseline;
}
