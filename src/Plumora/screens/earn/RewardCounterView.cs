using System.Numerics;
using Plumora.Exchange.Rules;
using Plumora.Platform.Ui;
using Plumora.Views;

namespace Plumora.Screens.Earn;

/// <summary>The free stars panel: what a rewarded video gives, and the claim button or the time left in its place.</summary>
public sealed class RewardCounterView
{
    public RewardCounterView(SceneKit kit, UiElement panel)
    {
        var card = panel.Add(new Image(ElementNames.RewardCard, Theme.Surface, Theme.Radius * 1.5f) { RaycastTarget = false });
        card.Stretch();
        // From the top down, so the claim row keeps its room however short a tall banner makes the panel.
        kit.Icon(card, ElementNames.RewardIcon, Pictures.Gift, Theme.Gold, 200, new Vector2(0.5f, 1), new Vector2(0, -150));
        var heading = kit.Label(card, ElementNames.RewardHeading, $"Watch a video, get {StarAmounts.STARS_PER_REWARD} stars", Theme.HeadingSize);
        heading.Bold = true;
        heading.Row(1, 90, -310, 48);
        kit.Label(card, ElementNames.RewardHelp, "One reward a minute. Watch the video to the end.", Theme.SmallSize, Theme.TextSecondary)
            .Row(1, 110, -415, 64);
        ClaimButton = kit.Button(card, ElementNames.RewardClaim, "Watch video");
        ClaimButton.Row(1, Theme.ControlHeight, -570, 64);
        kit.Icon(ClaimButton, "RewardClaimIcon", Pictures.Play, Theme.TextPrimary, 56, new Vector2(0, 0.5f), new Vector2(90, 0));
        Info = kit.Label(card, ElementNames.RewardInfo, "", Theme.HeadingSize, Theme.TextSecondary);
        Info.Row(1, 170, -570, 64);
        ClaimButton.SetActive(false);
    }

    public Button ClaimButton { get; }
    public Text Info { get; }
}
