/*
 * Decides once a second whether the claim button or a line of text is seen. Init wires the button
 * and the ad events, then starts an endless loop that calls Refresh. The time of the last claim is
 * read from GameData on each pass, so a claim stored elsewhere shows within a second.
 */
using System.Globalization;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Rules;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Screens.Earn;

/// <summary>The reward timer: a claim button once a minute when a rewarded video is ready, else why not.</summary>
public sealed class RewardCounter
{
    public const double TIME_PER_REWARD = RewardRules.TIME_PER_REWARD;

    public const string CLOSED_EARLY = "The reward needs the whole video: watch it to the end to get your stars.";

    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    internal Button _claimRewardButton = null!;
    internal Text _infoText = null!;

    private readonly FrameLoop _loop;
    private AppComponents _appComponents = null!;

    /// <param name="loop">Its clock and the wait between two looks at the timer.</param>
    public RewardCounter(FrameLoop loop) => _loop = loop;

    /// <summary>
    /// Call once, after the button and text fields are set: a second call would add the handlers
    /// again and start a second loop.
    /// </summary>
    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        _claimRewardButton.Clicked += () => _appComponents.AdsManager.ShowRewardVideo();
        _appComponents.AdsManager.RewardAdClosedEarly += () => Hint.ShowHint(CLOSED_EARLY);
        UpdateButtonView().Forget(nameof(UpdateButtonView));
    }

    private async Task UpdateButtonView()
    {
        while (true)
        {
            Refresh(_loop.Clock.UtcNow);
            await _loop.Delay(RefreshInterval);
        }
    }

    /// <summary>
    /// The countdown wins while the wait runs, ready video or not. With a wait of 60 seconds, 45
    /// elapsed shows 00:15; at 60 the button appears if a video is ready, else the apology.
    /// </summary>
    private void Refresh(DateTime utcNow)
    {
        var elapsed = TimeSpan.FromTicks(utcNow.Ticks - GameData.Get().TimeWhenClaimed);
        var seconds = elapsed.TotalSeconds;
        var ready = _appComponents.AdsManager.IsRewardReady();
        if (!ready && seconds >= TIME_PER_REWARD)
            _infoText.Content = "We don't have a reward for you now";
        else if (seconds < TIME_PER_REWARD)
            _infoText.Content = (TimeSpan.FromSeconds(TIME_PER_REWARD) - elapsed).ToString(@"mm\:ss", CultureInfo.InvariantCulture);
        var available = seconds >= TIME_PER_REWARD && ready;
        _claimRewardButton.SetActive(available);
        _infoText.SetActive(!available);
    }
}
