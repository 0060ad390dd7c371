using System.Numerics;

namespace Plumora.Platform.Ui;

/// <summary>
/// A node of the element tree. Its rectangle is given by anchors (normalised to the parent)
/// and offsets (canvas units) of its lower-left and upper-right corners.
/// </summary>
public class UiElement
{
    private readonly List<UiElement> _children = new();
    private bool _activeSelf = true;

    public UiElement(string name) => Name = name;

    public string Name { get; set; }
    public UiElement? Parent { get; private set; }
    public IReadOnlyList<UiElement> Children => _children;

    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 OffsetMin { get; set; } = Vector2.Zero;
    public Vector2 OffsetMax { get; set; } = Vector2.Zero;

    /// <summary>Rotation about the element's centre, in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>Whether the pointer can hit this element (it then also blocks what lies beneath).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The rectangle computed by the last layout pass.</summary>
    public Rect WorldRect { get; private set; }

    public Vector2 Size => WorldRect.Size;

    /// <summary>Opacity after multiplying every group from the root down, as of the last layout pass.</summary>
    public float EffectiveAlpha { get; private set; } = 1f;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active) => _activeSelf = active;

    public T Add<T>(T child) where T : UiElement
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public CanvasGroup AddCanvasGroup() => CanvasGroup ??= new CanvasGroup();

    public IEnumerable<UiElement> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
        {
            foreach (var node in child.SelfAndDescendants())
                yield return node;
        }
    }

    public T? Find<T>(string name) where T : UiElement =>
        SelfAndDescendants().OfType<T>().FirstOrDefault(e => e.Name == name);

    /// <summary>Whether every group from the root down lets this element take input.</summary>
    public bool TakesInput()
    {
        for (var node = this; node != null; node = node.Parent)
            if (node.CanvasGroup is { BlocksRaycasts: false }) return false;
        return true;
    }

    /// <summary>Whether every group from the root down is interactable.</summary>
    public bool IsInteractable()
    {
        for (var node = this; node != null; node = node.Parent)
            if (node.CanvasGroup is { Interactable: false }) return false;
        return true;
    }

    internal void Layout(Rect parentRect, float parentAlpha)
    {
        var min = parentRect.Min + AnchorMin * parentRect.Size + OffsetMin;
        var max = parentRect.Min + AnchorMax * parentRect.Size + OffsetMax;
        WorldRect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        EffectiveAlpha = parentAlpha * (CanvasGroup?.Alpha ?? 1f);
        Arrange();
        foreach (var child in _children) child.Layout(WorldRect, EffectiveAlpha);
    }

    /// <summary>Sets the children's rectangles before they are laid out, for elements that place them.</summary>
    protected virtual void Arrange()
    {
    }

    public override string ToString() => Name;
}
