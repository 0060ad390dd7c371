using Plumora.Ads;
using Plumora.Platform;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Screens;
using Plumora.Session;
using Plumora.Shell;
using Plumora.Store;

namespace Plumora.Scene;

/// <summary>Builds the scene in code: every component, every element, every field set in the scene.</summary>
public static class SceneBuilder
{
    public static SceneLayers Build(AppEnvironment environment, SceneGraph scene, Canvas canvas)
    {
        var loop = environment.Loop;
        var kit = new SceneKit(loop);

        canvas.Add(new Image("Background", Theme.Background) { RaycastTarget = false }).Stretch();
        var panel = canvas.Add(new UiElement("MainPanel"));
        panel.Stretch();
        var screens = panel.Add(new UiElement("Screens"));
        screens.Stretch(0, Theme.MenuHeight, 0, 0);
        var notices = canvas.Add(new UiElement("Notices"));
        notices.Stretch();
        var ads = canvas.Add(new UiElement("Ads"));
        ads.Stretch();
        var sheets = canvas.Add(new UiElement("Sheets"));
        sheets.Stretch();
        var layers = new SceneLayers(panel, screens, notices, ads, sheets);
        var purchaseSheet = new PurchaseSheet(kit, sheets);
        environment.InAppStore = new SimulatedInAppStore(ShopScreen.Products, loop, environment.Preferences, environment.Log, purchaseSheet.Ask);
        environment.ShareSheet = new ShareSheetLayer(kit, sheets);

        var states = new BaseState[]
        {
            IdleScreen.Build(kit, scene, screens),
            SignInScreen.Build(kit, scene, screens),
            FollowersScreen.Build(kit, scene, screens),
            LikesScreen.Build(kit, scene, screens),
            SettingsScreen.Build(kit, scene, screens),
            EarnScreen.Build(kit, scene, screens),
            ShopScreen.Build(kit, scene, screens),
        };
        foreach (var state in states)
        {
            scene.Add(state);
            loop.Register(state);
        }

        scene.Add(MenuBar.Build(kit, panel));
        var referralNotice = ReferralNotice.Build(kit, notices);
        var toasts = scene.Add(new ToastLayer(panel, loop.Clock));
        loop.Register(toasts);
        environment.Toasts = toasts;

        AdsScene.Build(environment, scene, ads);
        scene.Add(new TikTokCommunicator());
        scene.Add(new StateSwitcher { _states = states });
        scene.Add(new ServerCommunicator());
        scene.Add(new TasksCleaner());
        var initializer = scene.Add(new AppInitializer(scene)
        {
            _newReferralObject = referralNotice,
            _panelRect = panel,
            _mainCanvas = canvas,
        });
        loop.Register(initializer);
        return layers;
    }
}
