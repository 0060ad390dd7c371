using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Screens;

namespace Plumora.Scene;

/// <summary>The sign-in screen: the app's name, what to do, the name field and a button.</summary>
public static class SignInScreen
{
    public static AuthState Build(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var shell = new ScreenShell(kit, scene, parent, "SignIn", "Plumora");
        shell.Title.FontSize = 104;
        shell.Title.Row(1, 150, -330, Theme.Margin);
        kit.Icon(shell.Content, "SignInLogo", Pictures.Heart, Theme.Accent, 150, new Vector2(0.5f, 1), new Vector2(0, -160));
        kit.Label(shell.Content, "SignInTagline", "Free followers & likes for TikTok", Theme.BodySize, Theme.TextSecondary)
            .Row(1, 70, -440, Theme.Margin);

        var card = shell.Card("SignInCard", 600, 620);
        kit.Label(card, "SignInHeading", "Sign in", Theme.HeadingSize, align: TextAlign.Left).Row(1, 80, -100, 64).Bold = true;
        kit.Label(card, "SignInHelp", "Type your TikTok username. No password needed: your account stays on this device.",
            Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).Row(1, 120, -210, 64);
        var field = kit.TextField(card, "SignInName", "TikTok username");
        field.MaxLength = 64;
        field.Row(1, Theme.ControlHeight, -360, 64);
        var button = kit.Button(card, "SignInButton", "Continue");
        button.Row(1, Theme.ControlHeight, -530, 64);

        return shell.Attach(new AuthState { _nameInputField = field, _submitButton = button });
    }
}
