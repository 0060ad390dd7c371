using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Shell;

/// <summary>The empty start screen: its loading indicator, or a way to retry when the start-up load failed.</summary>
public class IdleState : BaseState
{
    internal UiElement _connectionProblem = null!;
    internal Button _retryButton = null!;

    public override void Init(AppComponents components)
    {
        base.Init(components);
        components.TikTokCommunicator.StartupFailed += _ => ShowConnectionProblem();
        _retryButton.Clicked += () => Retry().Forget(nameof(Retry));
    }

    public override void Show()
    {
        base.Show();
        _loadingObject.SetActive(true);
    }

    public override void Hide()
    {
        base.Hide();
        _loadingObject.SetActive(false);
        _connectionProblem.SetActive(false);
    }

    private void ShowConnectionProblem()
    {
        if (!IsActive) return;
        _loadingObject.SetActive(false);
        _connectionProblem.SetActive(true);
    }

    private async Task Retry()
    {
        _connectionProblem.SetActive(false);
        _loadingObject.SetActive(true);
        try
        {
            await Components.TikTokCommunicator.GetUserData();
        }
        catch (Exception e)
        {
            Log.Exception(nameof(Retry), e);
            ShowConnectionProblem();
        }
    }
}
