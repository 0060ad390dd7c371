namespace Plumora.Platform.Ui;

/// <summary>A text drawn inside its rectangle, vertically centred, wrapped at word breaks when it does not fit.</summary>
public class Text : UiElement
{
    /// <summary>From one line's top to the next one's, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    public Text(string name, string content, float fontSize, Rgba color, TextAlign align = TextAlign.Center) : base(name)
    {
        Content = content;
        FontSize = fontSize;
        Color = color;
        Align = align;
    }

    public string Content { get; set; }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; }

    public Rgba Color { get; set; }
    public TextAlign Align { get; set; }
    public bool Bold { get; set; }

    /// <summary>
    /// When set, the text stays on one line: the host draws it smaller, down to this size, and cuts
    /// what still does not fit with an ellipsis. For names, which have no word breaks to wrap at.
    /// </summary>
    public float? MinFontSize { get; set; }
}
