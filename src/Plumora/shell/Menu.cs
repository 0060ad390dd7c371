using Plumora.Platform.Ui;

namespace Plumora.Shell;

/// <summary>The bottom navigation bar: one toggle per main screen; shown while a user is signed in.</summary>
public sealed class Menu
{
    internal Toggle?[] _toggles = null!;
    internal CanvasFader _canvasFader = null!;
    private AppComponents _appComponents = null!;

    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        appComponents.TikTokCommunicator.EmptyUserName += Hide;
        appComponents.TikTokCommunicator.UserDataUpdated += Show;
        Bind(0, () => _appComponents.StateSwitcher.SwitchToTasksState());
        Bind(1, () => _appComponents.StateSwitcher.SwitchToFollowersState());
        Bind(2, () => _appComponents.StateSwitcher.SwitchToLikesState());
        // Only the shop tab may be absent; its slot is then null, and the settings tab keeps index
        // 4.
        if (_toggles[3] != null) Bind(3, () => _appComponents.StateSwitcher.SwitchToShopState());
        Bind(4, () => _appComponents.StateSwitcher.SwitchToSettingsState());
    }

    public void SetFollowersToogleActive() => _toggles[1]!.IsOn = true;

    // A tab tapped while it is on still leads to its screen: from a screen reached through it (My orders,
    // the star history) back to the tab's own.
    private void Bind(int index, Action switchTo)
    {
        var toggle = _toggles[index]!;
        toggle.ValueChanged += isOn =>
        {
            if (isOn) switchTo();
        };
        toggle.Clicked += () =>
        {
            if (toggle.IsOn) switchTo();
        };
    }

    private void Show() => _canvasFader.FadeIn(null, false);

    private void Hide() => _canvasFader.FadeOut(null, false);
}
