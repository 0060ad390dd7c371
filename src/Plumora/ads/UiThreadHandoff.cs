namespace Plumora.Ads;

/// <summary>SDKs call back on threads of their own; what the app does about it must run on the UI thread.</summary>
internal sealed class UiThreadHandoff
{
    private readonly SynchronizationContext _context;

    public UiThreadHandoff(SynchronizationContext context) => _context = context;

    public void Post(Action action) => _context.Post(_ => action(), null);

    public Action Wrap(Action action) => () => Post(action);

    public Action<T> Wrap<T>(Action<T> action) => value => Post(() => action(value));
}
