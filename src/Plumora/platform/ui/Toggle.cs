namespace Plumora.Platform.Ui;

/// <summary>An on/off control. <see cref="ValueChanged"/> is raised only when the value really changes.</summary>
public class Toggle : Image
{
    private bool _isOn;

    public Toggle(string name, Rgba color, float cornerRadius = 0, ToggleGroup? group = null) : base(name, color, cornerRadius)
    {
        Group = group;
        group?.Register(this);
    }

    public event Action<bool>? ValueChanged;

    /// <summary>Every click, the value changed or not: a tab tapped again while it is on.</summary>
    public event Action? Clicked;

    public ToggleGroup? Group { get; }

    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (value) Group?.TurnedOn(this);
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>A click: in a group a toggle that is on stays on; alone it flips.</summary>
    public void Click()
    {
        if (!Interactable || !ActiveInHierarchy || !IsInteractable()) return;
        IsOn = Group == null ? !IsOn : true;
        Clicked?.Invoke();
    }
}
