namespace Plumora.Platform.Frame;

/// <summary>The loaded scene: every long-lived component, found by type.</summary>
public sealed class SceneGraph
{
    private readonly List<object> _components = new();

    public IReadOnlyList<object> Components => _components;

    public T Add<T>(T component) where T : class
    {
        _components.Add(component);
        return component;
    }

    /// <summary>The single instance of a component type in the scene.</summary>
    public T Find<T>() where T : class => _components.OfType<T>().Single();
}
