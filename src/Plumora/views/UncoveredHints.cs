using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;
using Plumora.Shell;

namespace Plumora.Views;

/// <summary>
/// Hints that nobody asked for at that moment (news from the store): held while a full-window ad covers
/// the app, so they are not lost behind it or said over it, and shown once it has closed.
/// </summary>
public sealed class UncoveredHints : Component
{
    private readonly AdPresenter _ads;
    private readonly Queue<string> _held = new();

    public UncoveredHints(AdPresenter ads) => _ads = ads;

    public void Show(string message)
    {
        _held.Enqueue(message);
        Update();
    }

    public override void Update()
    {
        while (_held.Count > 0 && !_ads.IsCovering) Hint.ShowHint(_held.Dequeue());
    }
}
