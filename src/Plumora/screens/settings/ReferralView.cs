using System.Numerics;
using Plumora.Exchange.Rules;
using Plumora.Platform.Ui;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Screens.Settings;

/// <summary>The referral view over the settings: the user's own code to copy, and the entry for a friend's code.</summary>
public sealed class ReferralView
{
    private const float RedeemWidth = 260;
    private const float RedeemInset = 20;

    public ReferralView(SceneKit kit, UiElement parent)
    {
        var view = parent.Add(new Backdrop(ElementNames.ReferralView, Theme.Scrim));
        view.Stretch();
        Fader = kit.Fader(view, 0.2f, handleElement: true);
        var card = view.Add(new Image("ReferralCard", Theme.Surface, Theme.Radius * 1.5f));
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(936, 1060));

        kit.Label(card, "ReferralTitle", "Referral code", Theme.HeadingSize, align: TextAlign.Left).FromTop(60, 90).Bold = true;
        Close = card.Add(new Button(ElementNames.ReferralClose, Theme.SurfaceRaised, 60));
        Close.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-100, -105));
        view.DismissButton = Close;
        kit.Icon(Close, "ReferralCloseIcon", Pictures.Close, Theme.TextPrimary, 56, new Vector2(0.5f, 0.5f));

        kit.Label(card, "ReferralOwnLabel", "Your code", Theme.SmallSize, Theme.TextSecondary).FromTop(200, 60);
        CodeText = kit.Label(card, ElementNames.ReferralCodeText, "", Theme.TitleSize + 16, Theme.Gold).FromTop(270, 120);
        CodeText.Bold = true;
        Copy = kit.Button(card, ElementNames.ReferralCopy, "Copy code").FromTop(420, Theme.ControlHeight, 160, 160);

        card.Add(new Image("ReferralDivider", Theme.Outline) { RaycastTarget = false }).FromTop(620, 2);

        // Behind the entry, so it is seen only once the entry is gone for good.
        kit.Label(card, ElementNames.ReferralUsedNote, "You have already used a friend's code.", Theme.SmallSize, Theme.TextSecondary)
            .FromTop(800, Theme.ControlHeight);
        Input = kit.TextField(card, ElementNames.ReferralCodeInput, "Friend's code").FromTop(800, Theme.ControlHeight);
        Input.MaxLength = 32;
        var inputLabel = kit.Label(Input, "ReferralInputLabel", $"Got a friend's code? You both get {StarAmounts.REFERRAL_BONUS} stars.",
            Theme.SmallSize, Theme.TextSecondary, TextAlign.Left);
        inputLabel.AnchorMin = new Vector2(0, 1);
        inputLabel.AnchorMax = new Vector2(1, 1);
        inputLabel.OffsetMin = new Vector2(0, 20);
        inputLabel.OffsetMax = new Vector2(0, 90);
        // Redeems what the field holds, whether or not the field has the focus.
        Redeem = kit.Button(Input, ElementNames.ReferralRedeem, "Redeem");
        Redeem.Place(new Vector2(1, 0.5f), new Vector2(RedeemWidth, 104), new Vector2(-RedeemInset - RedeemWidth / 2, 0));
        // A long code scrolls within its own box instead of running under the button.
        var textRight = RedeemInset + RedeemWidth + 24;
        Input.TextView.Stretch(48, 0, textRight, 0);
        Input.PlaceholderView.Stretch(48, 0, textRight, 0);
    }

    public CanvasFader Fader { get; }
    public Text CodeText { get; }
    public TextField Input { get; }
    public Button Copy { get; }
    public Button Redeem { get; }
    public Button Close { get; }
}
