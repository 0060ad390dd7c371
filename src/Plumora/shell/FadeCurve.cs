namespace Plumora.Shell;

/// <summary>A cubic Hermite segment between two keys with flat tangents, held at its end values outside 0..1.</summary>
public sealed class FadeCurve
{
    private readonly float _from;
    private readonly float _to;

    public FadeCurve(float from, float to)
    {
        _from = from;
        _to = to;
    }

    public float Evaluate(float t)
    {
        if (t <= 0) return _from;
        if (t >= 1) return _to;
        var s = 3 * t * t - 2 * t * t * t;
        return _from + (_to - _from) * s;
    }
}
