/*
 * Builds the settings screen with the referral view on top of it, and returns the state that
 * drives both. Build places the cards and buttons on a ScreenShell, adds the ReferralView, passes
 * the elements to a SettingsState and finally wires copy and close to that state's methods.
 * ReferralView starts hidden behind its own fader and exposes just the parts that Build hands on
 * or wires.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Records;
using Plumora.Screens;
using Plumora.Shell;

namespace Plumora.Scene;

/// <summary>The settings screen: inviting friends, the community links, the Instagram bonus, sign-out; and the referral view.</summary>
public static class SettingsScreen
{
    public static SettingsState Build(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var shell = new ScreenShell(kit, scene, parent, "Settings", "Settings");

        // Card takes a top edge and a height, so this one ends at 230 + 370 = 600. The links card
        // runs from 630 to 1110 and the bonus button starts at 1140, which keeps gaps of 30; a
        // change in one height means moving all that follows.
        var invite = shell.Card("SettingsInviteCard", 230, 370);
        kit.Icon(invite, "SettingsInviteIcon", Pictures.Gift, Theme.Gold, 110, new Vector2(0, 1), new Vector2(120, -120));
        kit.Label(invite, "SettingsInviteHeading", "Invite friends", Theme.HeadingSize - 8, align: TextAlign.Left)
            .FromTop(45, 75, left: 220).Bold = true;
        kit.Label(invite, "SettingsInviteText", $"You and your friend both get {StarAmounts.REFERRAL_BONUS} stars.", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left)
            .FromTop(120, 50, left: 220);
        var referralButton = kit.Button(invite, "SettingsReferralButton", "Referral code").InHalf(false, 40);
        var shareButton = kit.Button(invite, "SettingsShareButton", "Share", Theme.SurfaceRaised).InHalf(true, 40);

        var links = shell.Card("SettingsLinksCard", 630, 480);
        kit.Label(links, "SettingsLinksHeading", "Plumora community", Theme.HeadingSize - 8, align: TextAlign.Left)
            .FromTop(50, 80).Bold = true;
        var directInstaButton = kit.Button(links, "SettingsInstagramButton", "Instagram", Theme.SurfaceRaised).InHalf(false, 200);
        var telegramButton = kit.Button(links, "SettingsTelegramButton", "Telegram", Theme.SurfaceRaised).InHalf(true, 200);
        var rateButton = kit.Button(links, "SettingsRateButton", "Rate Plumora", Theme.SurfaceRaised);
        // Row takes the vertical centre, so 40 plus half the button's height leaves exactly 40
        // free below it.
        rateButton.Row(0, Theme.ControlHeight, 40 + Theme.ControlHeight / 2, 64);

        var instaButton = kit.Button(shell.Content, "SettingsInstaBonusButton", $"Open our Instagram: +{StarAmounts.INSTA_BONUS} stars", Theme.Gold, Theme.Background)
            .FromTop(1140, Theme.ControlHeight, Theme.Margin, Theme.Margin);
        var logOutButton = kit.Button(shell.Content, "SettingsLogOutButton", "Sign out", Theme.Surface, Theme.Accent);
        // Anchored to the bottom edge, while the cards hang from the top, so on a taller window
        // the gap between them grows and this button stays 120 from the bottom.
        logOutButton.Row(0, Theme.ControlHeight, 120, Theme.Margin);

        // Added to the content after the cards and buttons, so that its scrim lies over them.
        var view = new ReferralView(kit, shell.Content);
        var state = shell.Attach(new SettingsState
        {
            _logOutButton = logOutButton,
            _rateButton = rateButton,
            _shareButton = shareButton,
            _referralButton = referralButton,
            _instaButton = instaButton,
            _directInstaButton = directInstaButton,
            _telegramButton = telegramButton,
            _referralCodeInputField = view.Input,
            _referralFader = view.Fader,
            _referralCodeText = view.CodeText,
        });
        // These two handlers are methods of the state, so they can be attached only once it
        // exists. The other buttons are handed over as fields instead.
        view.Copy.Clicked += state.CopyReferralCode;
        view.Close.Clicked += state.CloseReferralView;
        return state;
    }

    /// <summary>The referral view over the settings: the user's own code to copy, and the entry for a friend's code.</summary>
    private sealed class ReferralView
    {
        public ReferralView(SceneKit kit, UiElement parent)
        {
            var view = parent.Add(new Image("ReferralView", Theme.Scrim));
            view.Stretch();
            // With visible left at false, the fader sets alpha to 0, turns interaction and
            // raycasts off and, because of handleElement, deactivates the whole element. The view
            // therefore takes no taps until it is opened.
            Fader = kit.Fader(view, 0.2f, handleElement: true);
            var card = view.Add(new Image("ReferralCard", Theme.Surface, Theme.Radius * 1.5f));
            card.Place(new Vector2(0.5f, 0.5f), new Vector2(936, 1060));

            kit.Label(card, "ReferralTitle", "Referral code", Theme.HeadingSize, align: TextAlign.Left).FromTop(60, 90).Bold = true;
            Close = card.Add(new Button("ReferralClose", Theme.SurfaceRaised, 60));
            // The position is the button's centre, 105 below the card's top, level with the title,
            // whose centre is 60 + 90 / 2 = 105.
            Close.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-100, -105));
            kit.Icon(Close, "ReferralCloseIcon", Pictures.Close, Theme.TextPrimary, 56, new Vector2(0.5f, 0.5f));

            kit.Label(card, "ReferralOwnLabel", "Your code", Theme.SmallSize, Theme.TextSecondary).FromTop(200, 60);
            // Empty until the state, which receives this text as a field, fills in the user's
            // code.
            CodeText = kit.Label(card, "ReferralCodeText", "", Theme.TitleSize + 16, Theme.Gold).FromTop(270, 120);
            CodeText.Bold = true;
            Copy = kit.Button(card, "ReferralCopy", "Copy code").FromTop(420, Theme.ControlHeight, 160, 160);

            card.Add(new Image("ReferralDivider", Theme.Outline) { RaycastTarget = false }).FromTop(620, 2);

            // Behind the entry, so it is seen only once the entry is gone for good.
            kit.Label(card, "ReferralUsedNote", "You have already used a friend's code.", Theme.SmallSize, Theme.TextSecondary)
                .FromTop(800, Theme.ControlHeight);
            // Top and height equal those of the note added just before, so the field covers it
            // completely. Move or resize the two together, or the note shows while a code can
            // still be entered.
            Input = kit.TextField(card, "ReferralCodeInput", "Friend's code").FromTop(800, Theme.ControlHeight);
            Input.MaxLength = 32;
            // A child of the field rather than of the card, so it disappears together with the
            // field when that is hidden.
            var inputLabel = kit.Label(Input, "ReferralInputLabel", $"Got a friend's code? You both get {StarAmounts.REFERRAL_BONUS} stars.",
                Theme.SmallSize, Theme.TextSecondary, TextAlign.Left);
            // Both anchors lie on the field's top edge, so the offsets place the label from 20 to
            // 90 above it. With the field at 800, that is 710 to 780 below the card's top, clear
            // of the divider at 620.
            inputLabel.AnchorMin = new Vector2(0, 1);
            inputLabel.AnchorMax = new Vector2(1, 1);
            inputLabel.OffsetMin = new Vector2(0, 20);
            inputLabel.OffsetMax = new Vector2(0, 90);
            // Tapping it ends the edit, and the end of an edit redeems the code.
            kit.Button(Input, "ReferralRedeem", "Redeem").Place(new Vector2(1, 0.5f), new Vector2(260, 104), new Vector2(-150, 0));
        }

        public CanvasFader Fader { get; }
        public Text CodeText { get; }
        public TextField Input { get; }
        public Button Copy { get; }
        public Button Close { get; }
    }
}
