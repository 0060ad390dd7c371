using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Screens.Orders;
using Plumora.Session;
using Plumora.Shell;

namespace Plumora.Screens.Earn;

/// <summary>The task card: what to do for whom, a button that opens the task in TikTok and a skip button.</summary>
public sealed class BoosterTask
{
    private static readonly TimeSpan ShowWait = TimeSpan.FromMilliseconds(100);

    internal string _likeSprite = Pictures.Heart;
    internal string _followSprite = Pictures.PersonPlus;
    internal Image _view = null!;
    internal Button _actionButton = null!;
    internal Button _skipButton = null!;
    internal Text _actionButtonText = null!;
    internal Text _creatorId = null!;
    internal Text _video = null!;
    internal CanvasFader _canvasFader = null!;

    private readonly FrameLoop _loop;
    private readonly LinkOpener _links;
    private string _currentUrl = "";
    private TaskType _currentType;
    private int _shownTasks;

    /// <param name="loop">Times the short wait before a task shows.</param>
    /// <param name="links">Opens the task in TikTok.</param>
    public BoosterTask(FrameLoop loop, LinkOpener links)
    {
        _loop = loop;
        _links = links;
    }

    public event Action? SkipTask;

    /// <summary>The action button was pressed since the card last showed a task.</summary>
    public bool IsOpened { get; private set; }

    public void Init()
    {
        _skipButton.Clicked += Skip;
        _actionButton.Clicked += OpenTask;
    }

    /// <summary>Shows a task after a short wait; returns at once.</summary>
    public void Show(string url, string creatorId, TaskType taskType) =>
        ShowAfterWait(url, creatorId, taskType).Forget(nameof(Show));

    public void Hide() => _canvasFader.FadeOut(null, false);

    private async Task ShowAfterWait(string url, string creatorId, TaskType taskType)
    {
        IsOpened = false;
        _shownTasks++;
        _canvasFader.FadeOut(null, true);
        await _loop.Delay(ShowWait);
        var isLike = taskType == TaskType.Like;
        _view.Picture = isLike ? _likeSprite : _followSprite;
        _actionButtonText.Content = isLike ? $"Like +{StarAmounts.STARS_PER_LIKE_TASK}" : $"Follow +{StarAmounts.STARS_PER_FOLLOW_TASK}";
        _creatorId.Content = TikTokName.Shown(creatorId);
        _video.Content = isLike ? ShortLink.Of(url) : "";
        (_currentUrl, _currentType) = (url, taskType);
        _canvasFader.FadeIn(null, false);
    }

    private void Skip()
    {
        SkipTask?.Invoke();
        IsOpened = false;
    }

    private void OpenTask()
    {
        // Orders come from other copies of the app through the shared store, so the link is not ours to trust.
        var link = TikTokLink.TaskLink(_currentUrl, _currentType);
        if (link == null)
        {
            Hint.ShowHint("This task's link is not a TikTok link, skipping it.");
            Skip();
            return;
        }
        IsOpened = true;
        OpenLink(link).Forget(nameof(OpenTask));
    }

    // Nothing was done in TikTok when the link did not open, so the next return confirms nothing.
    private async Task OpenLink(string link)
    {
        var task = _shownTasks;
        if (!await _links.Open(link, LinkOpener.TIKTOK) && task == _shownTasks) IsOpened = false;
    }
}
