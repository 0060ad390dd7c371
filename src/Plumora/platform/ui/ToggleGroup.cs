namespace Plumora.Platform.Ui;

/// <summary>Toggles of which at most one is on: switching one on switches the others off.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle toggle) => _toggles.Add(toggle);

    internal void TurnedOn(Toggle toggle)
    {
        foreach (var other in _toggles.ToArray())
            if (other != toggle && other.IsOn) other.IsOn = false;
    }
}
