/*
 * Builds the settings screen in one pass of the constructor and hands out its buttons through
 * get-only properties. No click is handled here, so whoever holds the view has to attach the
 * behaviour. The shell is created first because the cards, the loose buttons and the referral view
 * all go inside it. The cards are stacked by adding up the height constants, and the account
 * buttons start below them, so changing one height moves everything that follows.
 */
using System.Numerics;
using Plumora.Exchange.Rules;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Views;

namespace Plumora.Screens.Settings;

/// <summary>The settings screen: inviting friends, the community links, the Instagram bonus, sign-out; and the referral view.</summary>
public sealed class SettingsView
{
    private const float InviteTop = 230;
    private const float InviteHeight = 330;
    private const float LinksHeight = 440;
    private const float Gap = 24;

    public SettingsView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.SettingsScreen, "Settings");
        // Anchored to the top right corner. The 140 is half of the 280 width, so the right edge
        // ends up one Theme.Margin in from the side; change both numbers together.
        HistoryButton = kit.Button(Shell.Content, ElementNames.SettingsHistoryButton, "Star history", Theme.SurfaceRaised)
            .Place(new Vector2(1, 1), new Vector2(280, 110), new Vector2(-Theme.Margin - 140, -150));

        var invite = Shell.Card("SettingsInviteCard", InviteTop, InviteHeight);
        kit.Icon(invite, "SettingsInviteIcon", Pictures.Gift, Theme.Gold, 110, new Vector2(0, 1), new Vector2(120, -100));
        kit.Label(invite, "SettingsInviteHeading", "Invite friends", Theme.HeadingSize - 8, align: TextAlign.Left)
            .FromTop(35, 70, left: 220).Bold = true;
        // The amount is read from the exchange rules, so the promise in the text follows the rule
        // when that changes.
        kit.Label(invite, "SettingsInviteText", $"You and your friend both get {StarAmounts.REFERRAL_BONUS} stars.", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left)
            .FromTop(105, 46, left: 220);
        ReferralButton = kit.Button(invite, ElementNames.SettingsReferralButton, "Referral code").InHalf(false, 30, Theme.ControlHeight);
        ShareButton = kit.Button(invite, ElementNames.SettingsShareButton, "Share", Theme.SurfaceRaised).InHalf(true, 30, Theme.ControlHeight);

        // 230 + 330 + 24 = 584, one gap below the invite card.
        var linksTop = InviteTop + InviteHeight + Gap;
        var links = Shell.Card("SettingsLinksCard", linksTop, LinksHeight);
        kit.Label(links, "SettingsLinksHeading", "Plumora community", Theme.HeadingSize - 8, align: TextAlign.Left)
            .FromTop(40, 70).Bold = true;
        InstagramButton = kit.Button(links, ElementNames.SettingsInstagramButton, "Instagram", Theme.SurfaceRaised).InHalf(false, 185, Theme.ControlHeight);
        TelegramButton = kit.Button(links, ElementNames.SettingsTelegramButton, "Telegram", Theme.SurfaceRaised).InHalf(true, 185, Theme.ControlHeight);
        RateButton = kit.Button(links, ElementNames.SettingsRateButton, "Rate Plumora", Theme.SurfaceRaised);
        // The bottom row of the card, under the two half-width buttons at 185. Half the control
        // height is added to 30 because the offset given to Row is that of the row's middle.
        RateButton.Row(0, Theme.ControlHeight, 30 + Theme.ControlHeight / 2, 64);

        // The bonus goes once it is earned; sign-out then moves up into its place.
        var actions = Shell.Content.Add(new Column("SettingsActions", Gap));
        // Starts at 584 + 440 + 24 = 1048, one gap below the links card.
        actions.Stretch(Theme.Margin, 0, Theme.Margin, linksTop + LinksHeight + Gap);
        // Both buttons in the column give a top of 0, since the column decides their vertical
        // places; an offset here would not be what separates them.
        InstaBonusButton = kit.Button(actions, ElementNames.SettingsInstaBonusButton, $"Open our Instagram: +{StarAmounts.INSTA_BONUS} stars", Theme.Gold, Theme.Background)
            .FromTop(0, Theme.ControlHeight, 0, 0);
        LogOutButton = kit.Button(actions, ElementNames.SettingsLogOutButton, "Sign out", Theme.Surface, Theme.Accent)
            .FromTop(0, Theme.ControlHeight, 0, 0);

        // Which build this is, for a user telling a problem: the same as the program's --version.
        kit.Label(Shell.Content, ElementNames.SettingsVersion, "Plumora " + AppVersion.Shown, Theme.LeastSize, Theme.TextSecondary)
            .Row(0, 50, 45, Theme.Margin);

        // Parented to Shell.Content, so it belongs to the settings screen and sits beside the
        // cards instead of being a screen of its own.
        Referral = new ReferralView(kit, Shell.Content);
    }

    public ScreenShell Shell { get; }
    public Button ReferralButton { get; }
    public Button ShareButton { get; }
    public Button InstagramButton { get; }
    public Button TelegramButton { get; }
    public Button RateButton { get; }
    public Button InstaBonusButton { get; }
    public Button LogOutButton { get; }
    public Button HistoryButton { get; }
    public ReferralView Referral { get; }
}
