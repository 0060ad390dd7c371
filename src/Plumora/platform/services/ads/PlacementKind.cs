namespace Plumora.Platform.Services.Ads;

/// <summary>What a placement serves, as set up at the third network.</summary>
public enum PlacementKind
{
    Interstitial,
    RewardedVideo,
    Banner,
}
