namespace Plumora.Server;

/// <summary>A call the access rules refused, with the rule's name.</summary>
internal sealed class RuleRefusal(string rule) : Exception(rule)
{
    public string Rule { get; } = rule;
}
