namespace Plumora.Simulator;

/// <summary>What the store audit found: counts, and every difference (none when the store is exact).</summary>
public sealed class AuditReport
{
    private readonly List<string> _differences = new();

    public IReadOnlyList<string> Differences => _differences;
    public int Accounts { get; set; }
    public int Orders { get; set; }
    public long Delivered { get; set; }
    public int Credits { get; set; }
    public int CreditsWithoutOrder { get; set; }
    public bool Exact => _differences.Count == 0;

    public void Difference(string text) => _differences.Add(text);
}
