using Plumora.Ads;
using Plumora.Platform;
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
        var presenter = scene.Add(new AdPresenter(adsLayer, loop, environment.Screen));
        loop.Register(presenter);

        var admobSdk = scene.Add(new SimulatedAdmobSdk(presenter, settings.Admob, environment.Screen));
        var fbSdk = scene.Add(new SimulatedFBAdsSdk(presenter, settings.FBAds, environment.Screen));
        var placementSdk = scene.Add(new SimulatedPlacementAdsSdk(presenter, settings.PlacementAds, environment.Screen, Placements));

        var admob = scene.Add(new AdmobManager(admobSdk));
        var fb = scene.Add(new FBAdsManager(fbSdk));
        loop.Register(fb);
        var placement = scene.Add(new PlacementAdsManager(placementSdk));
        return scene.Add(new AdsManager { _ads = new AdsBase[] { admob, fb, placement } });
    }
}
