namespace Plumora.Platform.Frame;

/// <summary>A long-lived part of the scene. Enabled components get one <see cref="Update"/> per frame.</summary>
public abstract class Component
{
    public bool Enabled { get; set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>Runs once per frame while the component is enabled.</summary>
    public virtual void Update()
    {
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Text form used in log lines: the element name (if any) and the class name in parentheses.</summary>
    public override string ToString() => $"{ObjectName} ({GetType().Name})";

    public virtual string ObjectName => GetType().Name;
}
