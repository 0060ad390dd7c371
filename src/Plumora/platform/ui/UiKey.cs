namespace Plumora.Platform.Ui;

/// <summary>The keys that editing and navigation react to; the host maps its own key codes onto these.</summary>
public enum UiKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    A,
    C,
    V,
    X,
}
