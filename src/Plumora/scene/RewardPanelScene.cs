/*
 * Lays out the free stars panel and returns a RewardCounter holding the two elements that change,
 * the claim button and the info text. The card, icon, heading and help line stay fixed after the
 * build.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Records;
using Plumora.Screens;

namespace Plumora.Scene;

/// <summary>The free stars panel: what a rewarded video gives, and the claim button or the time left in its place.</summary>
public static class RewardPanelScene
{
    public static RewardCounter Build(SceneKit kit, UiElement panel)
    {
        var card = panel.Add(new Image("RewardCard", Theme.Surface, Theme.Radius * 1.5f) { RaycastTarget = false });
        card.Stretch();
        kit.Icon(card, "RewardIcon", Pictures.Gift, Theme.Gold, 260, new Vector2(0.5f, 1), new Vector2(0, -240));
        var heading = kit.Label(card, "RewardHeading", $"Watch a video, get {StarAmounts.STARS_PER_REWARD} stars", Theme.HeadingSize);
        heading.Bold = true;
        heading.Row(1, 90, -480, 48);
        kit.Label(card, "RewardHelp", "One reward a minute. Watch the video to the end.", Theme.SmallSize, Theme.TextSecondary)
            .Row(1, 110, -580, 64);
        var claim = kit.Button(card, "RewardClaim", "Watch video");
        claim.Row(0, Theme.ControlHeight, 200, 64);
        kit.Icon(claim, "RewardClaimIcon", Pictures.Play, Theme.TextPrimary, 56, new Vector2(0, 0.5f), new Vector2(90, 0));
        // Shares the claim button's bottom anchor, centre height of 200 and side margin of 64, so
        // the two occupy the same spot and are meant to be shown one at a time.
        var info = kit.Label(card, "RewardInfo", "", Theme.HeadingSize, Theme.TextSecondary);
        info.Row(0, 170, 200, 64);
        // With the button hidden and the text empty, the spot stays blank until the counter's
        // fields are put to use.
        claim.SetActive(false);
        return new RewardCounter { _claimRewardButton = claim, _infoText = info };
    }
}
