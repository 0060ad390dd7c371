/*
 * Builds the referral card once, hidden, and returns its backdrop for the caller to activate when
 * there is news.
 */
using System.Numerics;
using Plumora.Exchange.Rules;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>The new-referral notice: a card over the app that a tap on its button dismisses.</summary>
public static class ReferralNotice
{
    public static UiElement Build(SceneKit kit, UiElement parent)
    {
        var scrim = parent.Add(new Backdrop(ElementNames.NewReferralNotice, Theme.Scrim));
        scrim.Stretch();
        var card = scrim.Add(new Image("NewReferralCard", Theme.Surface, Theme.Radius * 1.5f));
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(880, 720));
        kit.Icon(card, "NewReferralIcon", Pictures.Gift, Theme.Gold, 150, new Vector2(0.5f, 1), new Vector2(0, -135));
        var title = kit.Label(card, ElementNames.NewReferralTitle, "A friend joined!", Theme.HeadingSize);
        title.Bold = true;
        title.Row(1, 80, -280, 60);
        // The bonus is put into the text at build time, from the same constant the rules define.
        kit.Label(card, ElementNames.NewReferralText, $"Someone used your referral code. You both received {StarAmounts.REFERRAL_BONUS} stars.", Theme.BodySize - 4, Theme.TextSecondary)
            .Row(1, 150, -395, 70);
        var ok = kit.Button(card, ElementNames.NewReferralOk, "Great!");
        ok.Row(0, Theme.ControlHeight, 110, 120);
        // Closing only hides the backdrop, so the same element can be shown again.
        ok.Clicked += () => scrim.SetActive(false);
        // Dismissal by way of the backdrop is tied to the same button.
        scrim.DismissButton = ok;
        scrim.SetActive(false);
        return scrim;
    }
}
