/*
 * Assembles the whole app on an empty scene and canvas, in one pass. It lays down the canvas
 * layers first, then the services that draw in them, then the views, the states given those views,
 * and last the components that start the app. The order matters, since later steps take objects
 * made earlier or find them in the scene. PlumoraApp.Build calls it on the loop, and
 * PlumoraApp.Load later finds TasksCleaner and AppInitializer in the scene and starts them.
 */
using Plumora.Exchange;
using Plumora.Exchange.Pruning;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Screens.Earn;
using Plumora.Screens.Followers;
using Plumora.Screens.Likes;
using Plumora.Screens.Settings;
using Plumora.Screens.Shop;
using Plumora.Session;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Scene;

/// <summary>
/// Builds the scene in code: every component, every element, every field set in the scene, and what each
/// component needs from the app's environment, handed to its constructor.
/// </summary>
public static class SceneBuilder
{
    public static void Build(AppEnvironment environment, SceneGraph scene, Canvas canvas)
    {
        var loop = environment.Loop;
        var kit = new SceneKit(loop);

        canvas.ClearColor = Theme.Background;
        canvas.Add(new Image("Background", Theme.Background) { RaycastTarget = false }).Stretch();
        // The layers are added from bottom to top: the panel, notices, ads, sheets, hints. Moving
        // one of these blocks changes what covers what.
        var panel = canvas.Add(new UiElement(ElementNames.MainPanel));
        panel.Stretch();
        // The inset keeps the menu's height free, because the menu is built on the panel itself
        // and not among the screens.
        var screens = panel.Add(new UiElement(ElementNames.Screens));
        screens.Stretch(0, Theme.MenuHeight, 0, 0);
        var notices = canvas.Add(new UiElement(ElementNames.Notices));
        notices.Stretch();
        var ads = canvas.Add(new UiElement(ElementNames.Ads));
        ads.Stretch();
        var sheets = canvas.Add(new UiElement(ElementNames.Sheets));
        sheets.Stretch();
        var hints = canvas.Add(new UiElement(ElementNames.Hints));
        hints.Stretch();

        var toasts = scene.Add(new ToastLayer(canvas, hints, loop.Clock, environment.TextMeasure));
        loop.Register(toasts);
        environment.Toasts = toasts;
        // What is wrong with the phone's own files is told as soon as there is a window, whatever the store does.
        foreach (var problem in environment.DeviceProblems) toasts.ShowInTurn(problem);
        var purchaseSheet = new PurchaseSheet(kit, sheets);
        // The database goes in as a delegate because StoreStart sets it only after the scene is
        // built and the store has opened. Passing the value would fix whatever was there at this
        // moment. ServerCommunicator below gets it the same way.
        var inAppStore = new SimulatedInAppStore(ShopState.Products, loop, environment.Preferences, environment.Log, purchaseSheet.Ask, () => environment.Database);
        var shareSheet = scene.Add(new ShareSheetLayer(kit, sheets, environment.Clipboard, toasts));
        // Has to come before UncoveredHints, which needs the AdPresenter that this call adds to
        // the scene.
        AdsScene.Build(environment, scene, ads);
        var uncoveredHints = scene.Add(new UncoveredHints(scene.Find<AdPresenter>()));
        loop.Register(uncoveredHints);
        var links = new LinkOpener(environment.Browser, Hint.ShowHint);

        // These four views are made ahead of the states because their buttons are needed twice:
        // the orders screen is opened from followers and likes, and the history screen from earn
        // and settings.
        var followers = new FollowersView(kit, scene, screens);
        var likes = new LikesView(kit, scene, screens);
        var settings = new SettingsView(kit, scene, screens);
        var earn = new TasksView(kit, scene, screens);
        var analytics = environment.Analytics;
        // The same array is added to the scene below and handed to StateSwitcher, so a new screen
        // needs just its entry here to reach both.
        var states = new BaseState[]
        {
            ScreenBuilder.Idle(kit, scene, screens),
            ScreenBuilder.SignIn(kit, scene, screens),
            ScreenBuilder.Followers(followers, analytics),
            ScreenBuilder.Likes(likes, analytics),
            ScreenBuilder.Settings(settings, environment, links, shareSheet),
            ScreenBuilder.Earn(earn, environment, links),
            ScreenBuilder.Shop(kit, scene, screens, inAppStore, analytics),
            ScreenBuilder.Orders(kit, scene, screens, [followers.MyOrdersButton, likes.MyOrdersButton], environment, uncoveredHints),
            ScreenBuilder.History(kit, scene, screens, [earn.BalanceButton, settings.HistoryButton], environment),
        };
        foreach (var state in states) scene.Add(state);

        scene.Add(ScreenBuilder.Menu(kit, panel));
        var referralNotice = ReferralNotice.Build(kit, notices);
        scene.Add(new TikTokCommunicator(loop, analytics, environment.Phone, Hint.ShowHint));
        scene.Add(new StateSwitcher { _states = states });
        // Kept in a variable because ConnectionNotice and TasksCleaner must share this one
        // instance.
        var server = scene.Add(new ServerCommunicator(environment.Phone, () => environment.Database));
        ConnectionNotice.Add(kit, notices, server);
        scene.Add(new TasksCleaner(environment.Phone, server));
        scene.Add(new AppInitializer(scene, environment.SocialSdk, environment.Screen)
        {
            _newReferralObject = referralNotice,
            _panelRect = panel,
            _mainCanvas = canvas,
        });
    }
}
