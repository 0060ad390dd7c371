using System.Numerics;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Views;

/// <summary>
/// The start screen: the app's name, a spinning loading indicator, and the two ways a start can fail: a sign-in
/// load (Retry, Sign out) and a store that does not open (Retry, Quit).
/// </summary>
public sealed class IdleView
{
    private const float ButtonWidth = 250;
    private const float FirstButtonY = -220;
    private const float SecondButtonY = FirstButtonY - Theme.ControlHeight - 40;
    private const float StoreButtonsLower = 160;

    public IdleView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.IdleScreen, "Plumora", visible: true);
        Shell.Title.Row(0.5f, 140, 260, Theme.Margin);
        // Nothing else is on this screen while it loads, so its wheel has the middle to itself and there is
        // nothing under it to dim.
        Shell.Loading.Find<Image>(ElementNames.Wheel(ElementNames.Loading(ElementNames.IdleScreen)))!.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150));
        ((Image)Shell.Loading).Color = Theme.Scrim.WithAlpha(0);
        Shell.Loading.Find<Image>(ElementNames.WaitCaption(ElementNames.Loading(ElementNames.IdleScreen)))!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 64), new Vector2(0, -210));
        kit.Label(Shell.Content, "IdleTagline", "Followers & likes, fair and square", Theme.BodySize, Theme.TextSecondary)
            .Row(0.5f, 70, 160, Theme.Margin);

        Retrying = kit.Label(Shell.Content, ElementNames.IdleRetrying, "Trying again…", Theme.SmallSize, Theme.TextSecondary);
        Retrying.Row(0.5f, 60, -130, Theme.Margin);
        Retrying.SetActive(false);

        ConnectionProblem = Shell.Content.Add(new UiElement(ElementNames.IdleConnectionProblem)).Stretch();
        ConnectionText = kit.Label(ConnectionProblem, ElementNames.IdleConnectionText, IdleState.CONNECTION_PROBLEM, Theme.BodySize, Theme.TextPrimary);
        ConnectionText.Row(0.5f, 140, -40, Theme.Margin);
        RetryButton = kit.Button(ConnectionProblem, ElementNames.IdleRetry, "Retry");
        RetryButton.Row(0.5f, Theme.ControlHeight, FirstButtonY, ButtonWidth);
        SignOutButton = kit.Button(ConnectionProblem, ElementNames.IdleSignOut, "Sign out", Theme.SurfaceRaised);
        SignOutButton.Row(0.5f, Theme.ControlHeight, SecondButtonY, ButtonWidth);
        ConnectionProblem.SetActive(false);

        StoreProblem = Shell.Content.Add(new UiElement(ElementNames.IdleStoreProblem)).Stretch();
        StoreProblemText = kit.Label(StoreProblem, ElementNames.IdleStoreProblemText, "", Theme.SmallSize, Theme.TextPrimary);
        // Its text runs to several lines: the buttons sit lower than the sign-in failure's.
        StoreProblemText.Row(0.5f, 340, -90, Theme.Margin);
        StoreRetryButton = kit.Button(StoreProblem, ElementNames.IdleStoreRetry, "Retry");
        StoreRetryButton.Row(0.5f, Theme.ControlHeight, FirstButtonY - StoreButtonsLower, ButtonWidth);
        StoreQuitButton = kit.Button(StoreProblem, ElementNames.IdleStoreQuit, "Quit", Theme.SurfaceRaised);
        StoreQuitButton.Row(0.5f, Theme.ControlHeight, SecondButtonY - StoreButtonsLower, ButtonWidth);
        StoreProblem.SetActive(false);
    }

    public ScreenShell Shell { get; }
    public Text Retrying { get; }
    public UiElement ConnectionProblem { get; }
    public Text ConnectionText { get; }
    public Button RetryButton { get; }
    public Button SignOutButton { get; }
    public UiElement StoreProblem { get; }
    public Text StoreProblemText { get; }
    public Button StoreRetryButton { get; }
    public Button StoreQuitButton { get; }
}
