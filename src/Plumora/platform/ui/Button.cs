namespace Plumora.Platform.Ui;

/// <summary>A clickable image; it clicks when the pointer is released over it after pressing it.</summary>
public class Button : Image
{
    public Button(string name, Rgba color, float cornerRadius = 0) : base(name, color, cornerRadius)
    {
    }

    public event Action? Clicked;

    public bool Interactable { get; set; } = true;

    /// <summary>Escape clicks it (a screen's Back) while it is shown and no panel above takes Escape first.</summary>
    public bool ClickedByEscape { get; set; }

    /// <summary>The pointer went down on this button and has not been released yet.</summary>
    public bool IsPressed { get; internal set; }

    public bool CanClick => Interactable && ActiveInHierarchy && IsInteractable();

    /// <summary>What a completed click does; called by the input router.</summary>
    public void Click()
    {
        if (CanClick) Clicked?.Invoke();
    }
}
