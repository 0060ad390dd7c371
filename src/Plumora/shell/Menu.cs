/*
 * Connects the tabs to the screens and shows the bar according to the sign-in state. Init binds
 * each toggle to a StateSwitcher call by its index, so _toggles must be filled beforehand in the
 * order MenuView builds them.
 */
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

    private void Bind(int index, Action switchTo) =>
        _toggles[index]!.ValueChanged += isOn =>
        {
            // Moving between tabs also turns the old one off; reacting to that would switch back
            // to the screen being left.
            if (isOn) switchTo();
        };

    private void Show() => _canvasFader.FadeIn(null, false);

    private void Hide() => _canvasFader.FadeOut(null, false);
}
