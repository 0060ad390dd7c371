namespace Plumora.Platform.Services.Ads;

/// <summary>A rewarded video of the first network. Its events come on SDK threads.</summary>
public interface IAdmobRewardedAd
{
    /// <summary>Carries the SDK's error text.</summary>
    event Action<string>? FailedToLoad;

    event Action? Closed;

    /// <summary>The user watched long enough to be rewarded.</summary>
    event Action? UserEarnedReward;

    void Load(AdmobAdRequest request);

    bool IsLoaded();

    void Show();
}
