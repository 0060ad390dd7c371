/*
 * Shows how the start-up load is going and lets the user act when it fails. A failure reaches
 * ShowProblem by two ways: the StartupFailed event for the first attempt, and the catch block in
 * Retry for later ones. Show, ShowProblem and Retry switch the loading indicator, the retry note
 * and the problem panel so that progress and failure are not on display together.
 */
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Shell;

/// <summary>The empty start screen: its loading indicator, or Retry and Sign out when the start-up load failed.</summary>
public class IdleState : BaseState
{
    public const string CONNECTION_PROBLEM = "Can't connect, please check your internet connection!";

    internal UiElement _connectionProblem = null!;
    internal Text _problemText = null!;
    internal UiElement _retrying = null!;
    internal Button _retryButton = null!;
    internal Button _signOutButton = null!;

    public override void Init(AppComponents components)
    {
        base.Init(components);
        components.TikTokCommunicator.StartupFailed += ShowProblem;
        _retryButton.Clicked += () => Retry().Forget(nameof(Retry));
        _signOutButton.Clicked += () => SignOut().Forget(nameof(SignOut));
    }

    public override void Show()
    {
        base.Show();
        _loadingObject.SetActive(true);
    }

    public override void Hide()
    {
        base.Hide();
        // Clears all three parts, so the next Show begins with the loading indicator alone.
        _loadingObject.SetActive(false);
        _retrying.SetActive(false);
        _connectionProblem.SetActive(false);
    }

    private void ShowProblem(Exception error)
    {
        // A load can fail after the screen was hidden; the problem panel must not come back then.
        if (!IsActive) return;
        _problemText.Content = SignInFailure.Describe(error, CONNECTION_PROBLEM);
        _loadingObject.SetActive(false);
        _retrying.SetActive(false);
        _connectionProblem.SetActive(true);
    }

    private async Task Retry()
    {
        _connectionProblem.SetActive(false);
        _loadingObject.SetActive(true);
        _retrying.SetActive(true);
        try
        {
            await Components.TikTokCommunicator.GetUserData();
        }
        catch (Exception e)
        {
            Log.Exception(nameof(Retry), e);
            // GetUserData does not raise StartupFailed itself, so a failed retry has to be shown
            // from here. On success it raises EmptyUserName or UserDataUpdated instead.
            ShowProblem(e);
        }
    }

    // The way out of an account that does not load: the sign-in screen, with nothing in the store touched.
    private Task SignOut() => Components.TikTokCommunicator.SignOut();
}
