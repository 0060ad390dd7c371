using Plumora.Platform.Ui;

namespace Plumora.Scene;

/// <summary>The top-level layers of the element tree, bottom to top.</summary>
public sealed record SceneLayers(UiElement MainPanel, UiElement Screens, UiElement Notices, UiElement Ads, UiElement Sheets);
