using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>The "Newer" and "Older" buttons under a list screen's rows: the screens have no scrolling, so lists go by pages.</summary>
public sealed class ListPageView
{
    public ListPageView(SceneKit kit, UiElement parent, string newerName, string olderName)
    {
        Newer = kit.Button(parent, newerName, "Newer", Theme.SurfaceRaised).InHalf(false, 40, Theme.ControlHeight, Theme.Margin);
        Older = kit.Button(parent, olderName, "Older", Theme.SurfaceRaised).InHalf(true, 40, Theme.ControlHeight, Theme.Margin);
    }

    public Button Newer { get; }
    public Button Older { get; }
}
