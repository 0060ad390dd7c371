namespace Plumora.Platform.Ui;

/// <summary>A filled, optionally rounded rectangle, or a picture drawn by the host from its key.</summary>
public class Image : UiElement
{
    public Image(string name, Rgba color, float cornerRadius = 0) : base(name)
    {
        Color = color;
        CornerRadius = cornerRadius;
        RaycastTarget = true;
    }

    public Rgba Color { get; set; }

    /// <summary>Radius of the corners in canvas units; half the height makes a pill.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Key of a picture the host knows how to draw (see <see cref="Pictures"/>); null draws the colour.</summary>
    public string? Picture { get; set; }

    /// <summary>Width of an outline instead of a fill; 0 fills.</summary>
    public float Outline { get; set; }
}
