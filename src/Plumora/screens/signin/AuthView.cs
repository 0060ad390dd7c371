/*
 * Lays out the sign-in screen and exposes the name field and the button for the sign-in logic to
 * listen to. The shell is built first, and its title is then enlarged and moved down to make room
 * for the logo above it.
 */
using System.Numerics;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Views;

namespace Plumora.Screens.SignIn;

/// <summary>The sign-in screen: the app's name, what to do, the name field and a button.</summary>
public sealed class AuthView
{
    public AuthView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.SignInScreen, "Plumora");
        Shell.Title.FontSize = 104;
        Shell.Title.Row(1, 150, -330, Theme.Margin);
        kit.Icon(Shell.Content, "SignInLogo", Pictures.Heart, Theme.Accent, 150, new Vector2(0.5f, 1), new Vector2(0, -160));
        kit.Label(Shell.Content, "SignInTagline", "Free followers & likes for TikTok", Theme.BodySize, Theme.TextSecondary)
            .Row(1, 70, -440, Theme.Margin);

        var card = Shell.Card("SignInCard", 600, 620);
        kit.Label(card, "SignInHeading", "Sign in", Theme.HeadingSize, align: TextAlign.Left).Row(1, 80, -100, 64).Bold = true;
        kit.Label(card, "SignInHelp", "Type your TikTok username. No password needed: your account stays on this device.",
            Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).Row(1, 120, -210, 64);
        NameField = kit.TextField(card, ElementNames.SignInName, "TikTok username");
        // Looser than the 24 units TikTokName.IsValid allows, because that check comes after "@"
        // and outer spaces are stripped; a pasted name that carries them still fits.
        NameField.MaxLength = 64;
        NameField.Row(1, Theme.ControlHeight, -360, 64);
        SubmitButton = kit.Button(card, ElementNames.SignInButton, "Continue");
        SubmitButton.Row(1, Theme.ControlHeight, -530, 64);
    }

    public ScreenShell Shell { get; }
    public TextField NameField { get; }
    public Button SubmitButton { get; }
}
