/*
 * Puts the ad side of the scene together. One AdPresenter, drawing in the ads layer, is shared by
 * three simulated SDKs; each SDK is wrapped in its manager, and AdsManager holds the managers as
 * one array. Everything runs on the environment's loop and is added to the scene, where other code
 * can find it.
 */
using Plumora.Ads;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;

namespace Plumora.Scene;

/// <summary>The ad facade over the three networks, each on its simulated SDK, drawn in the ads layer.</summary>
public static class AdsScene
{
    // The third network's placements, as set up at the network.
    private static readonly Dictionary<string, PlacementKind> Placements = new()
    {
        ["video"] = PlacementKind.Interstitial,
        ["rewardedVideo"] = PlacementKind.RewardedVideo,
        ["bannerPlacement"] = PlacementKind.Banner,
    };

    public static AdsManager Build(AppEnvironment environment, SceneGraph scene, UiElement adsLayer)
    {
        var loop = environment.Loop;
        var settings = environment.AdNetworks;
        // Made first because each SDK below takes it. It must also be in the scene, as
        // SceneBuilder looks it up there once Build has returned.
        var presenter = scene.Add(new AdPresenter(adsLayer, loop, environment.Screen));
        loop.Register(presenter);

        var screen = environment.Screen;
        var admob = scene.Add(new AdmobManager(new SimulatedAdmobSdk(presenter, settings.Admob, screen), loop, screen));
        var fb = scene.Add(new FBAdsManager(new SimulatedFBAdsSdk(presenter, settings.FBAds, screen), loop, screen));
        loop.Register(fb);
        var placement = scene.Add(new PlacementAdsManager(new SimulatedPlacementAdsSdk(presenter, settings.PlacementAds, screen, Placements), loop, screen));
        return scene.Add(new AdsManager(loop) { _ads = new AdsBase[] { admob, fb, placement } });
    }
}
