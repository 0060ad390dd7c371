namespace Plumora.Platform.Ui;

/// <summary>Rows placed one under another from a top edge, so a list of rows needs no computed offsets.</summary>
public sealed class RowsFromTop
{
    private readonly float _gap;
    private readonly float _left;
    private readonly float _right;
    private float _top;

    public RowsFromTop(float top, float gap, float left, float right)
    {
        _top = top;
        _gap = gap;
        _left = left;
        _right = right;
    }

    /// <summary>
    /// A stack for <paramref name="rows"/> rows that share the room between two edges: the same gap
    /// between rows as above the first and below the last.
    /// </summary>
    public static RowsFromTop Evenly(float top, float bottom, int rows, float rowHeight, float left, float right)
    {
        var gap = (bottom - top - rows * rowHeight) / (rows + 1);
        return new RowsFromTop(top + gap, gap, left, right);
    }

    /// <summary>Places the element as the next row, <paramref name="height"/> tall.</summary>
    public T Next<T>(T e, float height) where T : UiElement
    {
        e.FromTop(_top, height, _left, _right);
        _top += height + _gap;
        return e;
    }
}
