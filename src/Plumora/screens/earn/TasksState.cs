using System.Globalization;
using Plumora.DocDb.Errors;
using Plumora.Exchange;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Screens.Earn;

/// <summary>The earn screen: one task at a time, confirmed when the user comes back from TikTok, and the reward timer.</summary>
public sealed class TasksState : BaseState
{
    /// <summary>
    /// Has to equal the clip name that TasksView.BuildBalance writes out when it creates the
    /// animation.
    /// </summary>
    private const string StarsViewClip = "starsView";

    /// <summary>The service credits a device once per video or creator, whatever name it signs in under.</summary>
    public const string ALREADY_CREDITED = "This device has earned stars for this one already.";

    internal AnimationPlayer _starsViewAnimation = null!;
    internal BoosterTask _taskView = null!;
    internal UiElement _noTasks = null!;
    internal Text _starsText = null!;
    internal Button _tutorialButton = null!;
    internal CanvasFader _tutorialFader = null!;
    internal Button _tutorialCloseButton = null!;
    internal RewardCounter _rewardCounter = null!;
    internal CanvasFader _tasksFader = null!;
    internal CanvasFader _rewardFader = null!;
    internal Toggle _tasksToggle = null!;
    internal Toggle _rewardToggle = null!;

    private readonly FrameLoop _loop;
    private readonly IAnalytics _analytics;
    /// <summary>
    /// Null while the server has no task to give; the empty panel is then shown and OnTasksArrived
    /// may load one.
    /// </summary>
    private TaskToDo? _currentTask;
    /// <summary>
    /// Counts from 1 and is raised after the check in ShowCredit, so the first credited task shows
    /// no interstitial, the second does, the third does not.
    /// </summary>
    private int _completedTasks = 1;

    // The card keeps its opened flag until the next task is loaded, so a second focus return
    // during the confirmation would confirm the same task again.
    private bool _confirming;

    /// <param name="loop">Tells when the user comes back to the app; its clock times the reward.</param>
    /// <param name="analytics">Where credited tasks and rewards are counted.</param>
    public TasksState(FrameLoop loop, IAnalytics analytics)
    {
        _loop = loop;
        _analytics = analytics;
    }

    public override void Init(AppComponents components)
    {
        base.Init(components);
        // Another device may change the balance while this screen shows it.
        components.ServerCommunicator.AccountChanged += UpdateStars;
        _taskView.Init();
        _tutorialButton.Clicked += ShowTutorial;
        _tutorialCloseButton.Clicked += HideTutorial;
        _tasksToggle.ValueChanged += isOn => Fade(_tasksFader, isOn);
        _rewardToggle.ValueChanged += isOn => Fade(_rewardFader, isOn);
        _tasksToggle.IsOn = true;
        _tasksFader.FadeIn(null, true);
        _rewardCounter.Init(components);
        _loop.FocusChanged += OnFocusChanged;
        var server = components.ServerCommunicator;
        server.TasksArrived += OnTasksArrived;
    }

    public override void Show()
    {
        base.Show();
        _tutorialFader.FadeOut(null, true);
        _taskView.SkipTask -= OnTaskSkipped;
        _taskView.SkipTask += OnTaskSkipped;
        LoadTask();
        UpdateStars();
        Components.AdsManager.RewardAdHasBeenWatched -= OnRewardFinished;
        Components.AdsManager.RewardAdHasBeenWatched += OnRewardFinished;
    }

    public override void Hide()
    {
        base.Hide();
        _taskView.Hide();
        _taskView.SkipTask -= OnTaskSkipped;
        Components.AdsManager.RewardAdHasBeenWatched -= OnRewardFinished;
    }

    public void ShowTutorial() => _tutorialFader.FadeIn(null, false);

    public void HideTutorial() => _tutorialFader.FadeOut(null, false);

    protected override void OnDestroy()
    {
        _loop.FocusChanged -= OnFocusChanged;
        Components.ServerCommunicator.TasksArrived -= OnTasksArrived;
    }

    private static void Fade(CanvasFader fader, bool isOn)
    {
        if (isOn) fader.FadeIn(null, false);
        else fader.FadeOut(null, false);
    }

    private void LoadTask()
    {
        _currentTask = Components.ServerCommunicator.GetTask();
        if (_currentTask != null)
        {
            _taskView.Show(_currentTask.Url ?? "", _currentTask.CreatorId ?? "", _currentTask.TaskType);
            _noTasks.SetActive(false);
        }
        else
        {
            _taskView.Hide();
            _noTasks.SetActive(true);
        }
    }

    // No account is loaded while nobody is signed in; the screen then shows a zero balance.
    private void UpdateStars() =>
        _starsText.Content = (GameData.Get().UserData?.StarsAmount ?? 0).ToString(CultureInfo.InvariantCulture);

    private void PlayStarsView()
    {
        // Rewinds first, so a credit that lands while the star is still moving starts the pop from
        // the beginning.
        _starsViewAnimation.SetTime(StarsViewClip, 0);
        _starsViewAnimation.Play();
    }

    private void OnTaskSkipped()
    {
        // The card may still take a tap in the frame it starts fading out for want of a task.
        if (_currentTask == null) return;
        var server = Components.ServerCommunicator;
        // False reports the task as not done. The call is not awaited, so the next task is loaded
        // without waiting for the server's answer.
        var finish = _currentTask.TaskType == TaskType.Like ? server.LikeTaskFinish(false) : server.FollowTaskFinish(false);
        finish.Forget(nameof(OnTaskSkipped));
        LoadTask();
    }

    private void OnFocusChanged(bool hasFocus)
    {
        // Gaining focus matters only on the visible screen with a task on the card and no
        // confirmation running; losing focus is ignored.
        if (!IsActive || !hasFocus || _currentTask == null || _confirming) return;
        if (_taskView.IsOpened) ConfirmTask(_currentTask).Forget(nameof(OnFocusChanged));
        // The order on the card was delivered or ended meanwhile: the user finds the next task instead.
        else if (!Components.ServerCommunicator.IsHandedOutOpen(_currentTask.TaskType)) LoadTask();
    }

    private void OnTasksArrived()
    {
        // New arrivals never replace a task already on the card; they only fill an empty one.
        if (IsActive && _currentTask == null && !_confirming) LoadTask();
    }

    private async Task ConfirmTask(TaskToDo task)
    {
        _confirming = true;
        _loadingObject.SetActive(true);
        bool result;
        var creditedBefore = false;
        try
        {
            result = await ConfirmAndFinish(task.TaskType);
        }
        catch (StoreRefusedException refused) when (refused.Rule == ServiceRules.CREDITED_ONCE)
        {
            Log.Exception(nameof(OnFocusChanged), refused);
            Hint.ShowHint(ALREADY_CREDITED);
            (result, creditedBefore) = (false, true);
        }
        catch (Exception e)
        {
            Log.Exception(nameof(OnFocusChanged), e);
            Hint.ShowHint(Hint.ForFailure(e));
            return;
        }
        finally
        {
            _loadingObject.SetActive(false);
            _confirming = false;
        }
        if (result) ShowCredit(task);
        // Earned by this device before, under another name: this task never pays, so it is passed over.
        else if (creditedBefore) OnTaskSkipped();
    }

    private async Task<bool> ConfirmAndFinish(TaskType taskType)
    {
        var tikTok = Components.TikTokCommunicator;
        var server = Components.ServerCommunicator;
        var isLike = taskType == TaskType.Like;
        var done = await (isLike ? tikTok.IsLikedAndUpdateUserData() : tikTok.IsFollowedAndUpdateUserData());
        // An opener that failed meanwhile has taken the tap back: the task stays on the card, unfinished.
        if (!_taskView.IsOpened) return false;
        // The server is told the outcome either way, but only true leads on to ShowCredit.
        await (isLike ? server.LikeTaskFinish(done) : server.FollowTaskFinish(done));
        return done;
    }

    private void ShowCredit(TaskToDo task)
    {
        Hint.ShowHint("Success");
        try
        {
            _analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, "taskCompleted{0}", task.TaskType));
        }
        catch (Exception)
        {
            Log.Warning("Something happened when log taskComplete event");
        }
        LoadTask();
        UpdateStars();
        PlayStarsView();
        if (_completedTasks % 2 == 0) Components.AdsManager.ShowInterstitial();
        _completedTasks++;
    }

    private void OnRewardFinished() => CreditReward().Forget(nameof(OnRewardFinished));

    private async Task CreditReward()
    {
        var data = GameData.Get();
        data.TimeWhenClaimed = _loop.Clock.UtcNow.Ticks;
        data.Save();
        _loadingObject.SetActive(true);
        try
        {
            await Components.ServerCommunicator.RewardHasBeenLooked(StarAmounts.STARS_PER_REWARD);
        }
        catch (Exception e)
        {
            _loadingObject.SetActive(false);
            Log.Exception(nameof(OnRewardFinished), e);
            Hint.ShowHint(Hint.ForFailure(e));
            return;
        }
        _loadingObject.SetActive(false);
        UpdateStars();
        PlayStarsView();
        _analytics.LogEvent("rewardWatched");
        Hint.ShowHint(string.Format(CultureInfo.InvariantCulture, "You have received {0} stars!", StarAmounts.STARS_PER_REWARD));
    }
}
