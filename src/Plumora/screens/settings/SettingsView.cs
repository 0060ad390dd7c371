using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Shell;

namespace Plumora.Screens.Settings;

/// <summary>The settings screen: inviting friends, the community links, the Instagram bonus, sign-out; and the referral view.</summary>
public sealed class SettingsView
{
    public SettingsView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.SettingsScreen, "Settings");

        var invite = Shell.Card("SettingsInviteCard", 230, 370);
        kit.Icon(invite, "SettingsInviteIcon", Pictures.Gift, Theme.Gold, 110, new Vector2(0, 1), new Vector2(120, -120));
        kit.Label(invite, "SettingsInviteHeading", "Invite friends", Theme.HeadingSize - 8, align: TextAlign.Left)
            .FromTop(45, 75, left: 220).Bold = true;
        kit.Label(invite, "SettingsInviteText", "You and your friend both get 20 stars.", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left)
            .FromTop(120, 50, left: 220);
        ReferralButton = kit.Button(invite, ElementNames.SettingsReferralButton, "Referral code").InHalf(false, 40, Theme.ControlHeight);
        ShareButton = kit.Button(invite, ElementNames.SettingsShareButton, "Share", Theme.SurfaceRaised).InHalf(true, 40, Theme.ControlHeight);

        var links = Shell.Card("SettingsLinksCard", 630, 480);
        kit.Label(links, "SettingsLinksHeading", "Plumora community", Theme.HeadingSize - 8, align: TextAlign.Left)
            .FromTop(50, 80).Bold = true;
        InstagramButton = kit.Button(links, ElementNames.SettingsInstagramButton, "Instagram", Theme.SurfaceRaised).InHalf(false, 200, Theme.ControlHeight);
        TelegramButton = kit.Button(links, ElementNames.SettingsTelegramButton, "Telegram", Theme.SurfaceRaised).InHalf(true, 200, Theme.ControlHeight);
        RateButton = kit.Button(links, ElementNames.SettingsRateButton, "Rate Plumora", Theme.SurfaceRaised);
        RateButton.Row(0, Theme.ControlHeight, 40 + Theme.ControlHeight / 2, 64);

        InstaBonusButton = kit.Button(Shell.Content, ElementNames.SettingsInstaBonusButton, "Open our Instagram: +10 stars", Theme.Gold, Theme.Background)
            .FromTop(1140, Theme.ControlHeight, Theme.Margin, Theme.Margin);
        HistoryButton = kit.Button(Shell.Content, ElementNames.SettingsHistoryButton, "Star history", Theme.SurfaceRaised)
            .FromTop(1310, Theme.ControlHeight, Theme.Margin, Theme.Margin);
        LogOutButton = kit.Button(Shell.Content, ElementNames.SettingsLogOutButton, "Sign out", Theme.Surface, Theme.Accent);
        LogOutButton.Row(0, Theme.ControlHeight, 120, Theme.Margin);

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
