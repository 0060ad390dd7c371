namespace Plumora.Shell;

/// <summary>The empty start screen: only its loading indicator.</summary>
public class IdleState : BaseState
{
    public override void Show()
    {
        base.Show();
        _loadingObject.SetActive(true);
    }

    public override void Hide()
    {
        base.Hide();
        _loadingObject.SetActive(false);
    }
}
