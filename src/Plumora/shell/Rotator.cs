using System.Numerics;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Shell;

/// <summary>Spins an element about an axis of its own frame at a fixed angular speed.</summary>
public sealed class Rotator : Component
{
    private readonly UiElement _element;
    private readonly IClock _clock;

    public Rotator(UiElement element, IClock clock)
    {
        _element = element;
        _clock = clock;
    }

    /// <summary>Axis of rotation; elements turn in their plane, so only its z part matters.</summary>
    internal Vector3 _direction = new(0, 0, -1);

    /// <summary>Degrees per second.</summary>
    internal float _speed = 270f;

    public override string ObjectName => _element.Name;

    public override void Update()
    {
        if (!_element.ActiveInHierarchy) return;
        var axis = _direction.LengthSquared() > 0 ? Vector3.Normalize(_direction) : Vector3.Zero;
        _element.Rotation = (_element.Rotation + axis.Z * _speed * _clock.DeltaTime) % 360f;
    }
}
