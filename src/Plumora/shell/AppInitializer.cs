/*
 * Starts the app and links components that otherwise do not know of each other. Start finds them
 * in the scene, subscribes to their events, initialises them in a fixed order and asks for the
 * banner. From then on the events drive everything: an empty user name leads to the sign-in
 * screen, updated user data to the followers tab, an account change to the referral notice, and a
 * shown banner to a resized panel. OnDestroy undoes the subscriptions, so it relies on Start
 * having filled the component bundle.
 */
using System.Numerics;
using Plumora.Ads;
using Plumora.Exchange;
using Plumora.Exchange.LocalData;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Session;

namespace Plumora.Shell;

/// <summary>The entry component: wires the long-lived components at start-up, then reacts to their events.</summary>
public sealed class AppInitializer : Component
{
    internal UiElement _newReferralObject = null!;
    internal UiElement _panelRect = null!;
    internal UiElement _mainCanvas = null!;
    private AppComponents _appComponents = null!;
    private readonly SceneGraph _scene;
    private readonly ISocialSdk _socialSdk;
    private readonly IScreen _screen;

    /// <param name="scene">Where the five components are found.</param>
    /// <param name="socialSdk">Told that the app was opened.</param>
    /// <param name="screen">Its height converts the banner's pixels to canvas units.</param>
    public AppInitializer(SceneGraph scene, ISocialSdk socialSdk, IScreen screen)
    {
        _scene = scene;
        _socialSdk = socialSdk;
        _screen = screen;
    }

    public AppComponents AppComponents => _appComponents;

    /// <summary>Runs once, when the scene has been loaded.</summary>
    public void Start()
    {
        // An SDK that is already initialised is told of the opening at once; otherwise
        // InitCallback does so when initialisation ends, and only if it succeeded.
        if (_socialSdk.IsInitialized) _socialSdk.ActivateApp();
        else _socialSdk.Init(InitCallback, onHideApp: _ => { });

        var adsManager = _scene.Find<AdsManager>();
        var tikTokCommunicator = _scene.Find<TikTokCommunicator>();
        var stateSwitcher = _scene.Find<StateSwitcher>();
        var menu = _scene.Find<Menu>();
        var serverCommunicator = _scene.Find<ServerCommunicator>();
        _appComponents = new AppComponents(adsManager, tikTokCommunicator, stateSwitcher, menu, serverCommunicator);

        // Subscribed before any Init runs, so an event raised during initialisation is not missed.
        // These handlers also run ahead of the ones Menu.Init adds to the same two user events.
        _appComponents.AdsManager.BannerShowed += AdjustPanelView;
        _appComponents.TikTokCommunicator.EmptyUserName += GotoAuth;
        _appComponents.TikTokCommunicator.UserDataUpdated += GoToFollowers;
        _appComponents.ServerCommunicator.AccountChanged += ShowReferralNews;

        _appComponents.AdsManager.Init();
        _appComponents.ServerCommunicator.Init();
        _appComponents.Menu.Init(_appComponents);
        _appComponents.StateSwitcher.Init(_appComponents);
        // Comes after the menu and the state switcher, because its events lead to toggles and
        // screens that those two Init calls set up.
        _appComponents.TikTokCommunicator.Init(_appComponents.ServerCommunicator);

        ShowBanner();
    }

    private void InitCallback()
    {
        if (_socialSdk.IsInitialized) _socialSdk.ActivateApp();
        else Log.Line("Failed to initialize the social SDK");
    }

    private void GotoAuth() => _appComponents.StateSwitcher.SwitchToAuth();

    private void GoToFollowers()
    {
        // Turning the toggle on is what changes the screen: the handler bound in Menu.Init calls
        // SwitchToFollowersState.
        _appComponents.Menu.SetFollowersToogleActive();
        ShowReferralNews();
    }

    // At sign-in, and whenever a friend uses the code while the app runs.
    private void ShowReferralNews()
    {
        // Missing user data counts as no news. NewReferralShowed below clears the flag, so a later
        // account change shows nothing until the flag is set again.
        if (GameData.Get().UserData?.NewReferral != true) return;
        _newReferralObject.SetActive(true);
        _appComponents.ServerCommunicator.NewReferralShowed();
    }

    private void ShowBanner() => _appComponents.AdsManager.ShowBanner();

    internal void AdjustPanelView(Vector2 bannerSize)
    {
        // Converts pixels to canvas units: with a canvas 1920 high on a screen of 2400 pixels the
        // scale is 0.8, so a banner of 150 pixels lifts the panel's lower edge by 120. The cast to
        // float keeps the division from being done in whole numbers.
        var canvasHeight = _mainCanvas.Size.Y;
        var screenHeight = (float)_screen.HeightPixels;
        var scale = canvasHeight / screenHeight;
        var y = bannerSize.Y * scale;
        _panelRect.OffsetMin = new Vector2(0, y);
    }

    protected override void OnDestroy()
    {
        _appComponents.AdsManager.BannerShowed -= AdjustPanelView;
        _appComponents.TikTokCommunicator.EmptyUserName -= GotoAuth;
        _appComponents.TikTokCommunicator.UserDataUpdated -= GoToFollowers;
        _appComponents.ServerCommunicator.AccountChanged -= ShowReferralNews;
    }
}
