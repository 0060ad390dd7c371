namespace Plumora.Platform.Ui;

/// <summary>
/// The dimmed layer behind a sheet, panel or tutorial. A tap on the backdrop itself, or Escape
/// while it is the top-most one, dismisses what it holds through that thing's own close button,
/// so a dismissal does what closing it by hand does.
/// </summary>
public sealed class Backdrop : Image
{
    public Backdrop(string name, Rgba color) : base(name, color)
    {
    }

    public Button? DismissButton { get; set; }

    public void Dismiss() => DismissButton?.Click();
}
