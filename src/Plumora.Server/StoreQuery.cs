namespace Plumora.Server;

/// <summary>An equality query on a top-level text field, as the rules ask for one.</summary>
internal readonly record struct StoreQuery(string Collection, string Field, string Text);
