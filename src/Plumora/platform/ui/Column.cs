namespace Plumora.Platform.Ui;

/// <summary>
/// Stacks its active children from its top edge down, each keeping its own height, so that a
/// child switched off leaves no gap: the ones below it move up.
/// </summary>
public sealed class Column : UiElement
{
    public Column(string name, float gap) : base(name) => Gap = gap;

    public float Gap { get; }

    protected override void Arrange()
    {
        var top = 0f;
        foreach (var child in Children)
        {
            if (!child.ActiveSelf) continue;
            var height = child.OffsetMax.Y - child.OffsetMin.Y;
            child.FromTop(top, height, 0, 0);
            top += height + Gap;
        }
    }
}
