namespace Plumora.Bench;

/// <summary>One measurement of <see cref="ChildRun"/>: which, on which store, as which signed-in account.</summary>
public sealed record ChildOptions(string Mode, string Store, string User, string Device, int Rounds);
