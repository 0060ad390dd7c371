/*
 * Drives one PhoneDevice through the app's own screens by taps and typed text, and reports each
 * outcome to the SimulationProgress shared with the other phones. Run is the whole life of a
 * phone's thread: a fixed opening, then EarnOnce again and again until the progress says stop.
 * Each step waits for what the screen should show next, because the app's frames run only while
 * this code drives them; a wait that times out throws and ends this phone alone. Success is judged
 * chiefly by the star balance, so a step reads it before its deciding tap.
 */
using System.Globalization;
using Plumora.Exchange.Rules;
using Plumora.Platform.Ui;
using Plumora.Screens.Earn;
using Plumora.Screens.Followers;
using Plumora.Screens.Likes;
using Plumora.Screens.Shop;
using Plumora.Screens.SignIn;
using Plumora.Views;

namespace Plumora.Simulator;

/// <summary>
/// A user with one phone: signs in, buys a star pack, orders followers and likes, then earns stars by
/// doing the tasks the earn screen offers (skipping some) and watching rewarded videos. When no task is
/// left it orders more likes (buying stars when it has too few) and waits on the earn screen for the
/// orders of other phones to arrive.
/// </summary>
public sealed class PhoneUser
{
    private const double SkipShare = 0.1;
    private const int FollowersPack = 25;
    private const int LikesPerOrder = 30;
    private const int StarPack = 500;
    /// <summary>
    /// Short on purpose: when it runs out, EarnOnce simply starts another round.
    /// </summary>
    private const double WaitForTaskSeconds = 5;

    private readonly PhoneDevice _phone;
    private readonly Random _random;
    private readonly SimulationProgress _progress;
    /// <summary>
    /// Numbers the video links of this user; OrderLikes appends it so that no two of them are
    /// equal.
    /// </summary>
    private int _videos;
    /// <summary>
    /// Starts at DateTime.MinValue, so the first visit to the earn screen may already take a
    /// reward.
    /// </summary>
    private DateTime _nextReward;

    public PhoneUser(PhoneDevice phone, string name, Random random, SimulationProgress progress)
    {
        _phone = phone;
        Name = name;
        _random = random;
        _progress = progress;
    }

    public string Name { get; }

    public void Run()
    {
        // The loop reads the stop flag only between rounds, so a phone finishes the round it is
        // in, waits included, before its thread ends.
        try
        {
            _phone.Start();
            SignIn();
            BuyStars();
            OrderFollowers();
            OrderLikes();
            OrderLikes();
            while (!_progress.ShouldStop) EarnOnce();
        }
        catch (Exception e)
        {
            // An exception that escaped the thread would end the whole process, so it is recorded
            // as this phone's failure. The last log lines are taken here, before the finally block
            // closes the log; Log is still null if Start threw before creating it.
            _progress.Fail(Name, e, _phone.Log?.Lines.TakeLast(3) ?? []);
        }
        finally
        {
            _phone.Dispose();
        }
    }

    private void SignIn()
    {
        // A phone whose saved data already holds an account may go straight to the followers
        // screen, so either screen ends this wait and the name is typed only on the first.
        _phone.WaitUntil(() => _phone.Screen is AuthState or FollowersState, "the sign-in or followers screen");
        if (_phone.Screen is AuthState)
        {
            _phone.WaitUntil(() => _phone.IsSettled(ElementNames.SignInName), "the name field");
            _phone.Type(ElementNames.SignInName, Name);
        }
        _phone.WaitUntil(() => _phone.Screen is FollowersState && _phone.IsSettled(ElementNames.FollowersScreen), "the followers screen after signing in");
    }

    private void Open<TState>(string tab, string screen)
    {
        // An ad lying on top would receive the tap meant for the tab, so ads go first.
        CloseAds();
        if (_phone.Screen is not TState) _phone.Tap(tab);
        _phone.WaitUntil(() => _phone.Screen is TState && _phone.IsSettled(screen), $"the {screen} screen");
    }

    private void BuyStars()
    {
        Open<ShopState>(ElementNames.ShopTab, ElementNames.ShopScreen);
        var before = _phone.Stars;
        _phone.Tap(ElementNames.StarPack(StarPack));
        _phone.WaitUntil(() => _phone.IsSettled(ElementNames.PurchaseSheetConfirm), "the purchase sheet");
        _phone.Tap(ElementNames.PurchaseSheetConfirm);
        // Waits for the exact sum, for example 40 stars before and 540 after, and for the loading
        // cover to go, since the cover would take the next tap.
        _phone.WaitUntil(() => _phone.Stars == before + StarPack && !_phone.IsActive(ElementNames.Loading(ElementNames.ShopScreen)), "the bought stars");
        _progress.Purchase();
        CloseAds();
    }

    private void OrderFollowers()
    {
        Open<FollowersState>(ElementNames.FollowersTab, ElementNames.FollowersScreen);
        var price = StarAmounts.FollowersPrice(FollowersPack);
        // Too few stars is no failure: the order is left out and the run goes on.
        if (_phone.Stars < price) return;
        var before = _phone.Stars;
        _phone.Tap(ElementNames.FollowersPack(FollowersPack));
        _phone.WaitUntil(() => !_phone.IsActive(ElementNames.Loading(ElementNames.FollowersScreen)), "the followers order");
        // Counted only when the balance fell by exactly the price; an order that was refused
        // leaves the balance alone and is not counted.
        if (_phone.Stars == before - price) _progress.Order();
        CloseAds();
    }

    private void OrderLikes()
    {
        var price = LikesPerOrder * StarAmounts.STARS_PER_LIKE;
        if (_phone.Stars < price) return;
        Open<LikesState>(ElementNames.LikesTab, ElementNames.LikesScreen);
        // The random part stays below 10^12, so the base keeps 19 digits and the counter follows
        // as text: a draw of 5 on the first order gives 7400000000000000005 and then 1. As the
        // counter differs each time, each order of this user names a new video.
        var video = $"https://www.tiktok.com/@{Name}/video/{7_400_000_000_000_000_000L + _random.NextInt64(1_000_000_000_000L)}{++_videos}";
        _phone.Type(ElementNames.LikesUrl, video);
        _phone.WaitUntil(() => _phone.IsSettled(ElementNames.LikesAmount), "the likes amount field");
        // Read after the link was entered and before Enter on the amount places the order, so the
        // comparison below spans only the order itself.
        var before = _phone.Stars;
        _phone.Type(ElementNames.LikesAmount, LikesPerOrder.ToString(CultureInfo.InvariantCulture));
        _phone.WaitUntil(() => !_phone.IsActive(ElementNames.Loading(ElementNames.LikesScreen)), "the likes order");
        if (_phone.Stars == before - price) _progress.Order();
        CloseAds();
    }

    private void EarnOnce()
    {
        Open<TasksState>(ElementNames.EarnTab, ElementNames.EarnScreen);
        if (DateTime.UtcNow >= _nextReward && _phone.IsActive(ElementNames.RewardClaim))
        {
            WatchReward();
            return;
        }
        // Either outcome ends the wait; the check after it tells which one came.
        _phone.WaitUntil(() => _phone.IsSettled(ElementNames.TaskCard) || _phone.IsShown(ElementNames.EarnNoTasks), "a task or the no-task note");
        if (!_phone.IsSettled(ElementNames.TaskCard))
        {
            // Nothing to do: give the others something (buying stars when they have run out), then wait for theirs.
            if (_phone.Stars < LikesPerOrder * StarAmounts.STARS_PER_LIKE) BuyStars();
            OrderLikes();
            WaitForTask();
            return;
        }
        // NextDouble lies in [0, 1), so about one task in ten is skipped.
        if (_random.NextDouble() < SkipShare)
        {
            _phone.Tap(ElementNames.TaskSkip);
            _progress.Skip();
            return;
        }
        DoTask();
    }

    private void DoTask()
    {
        var stars = _phone.Stars;
        // Read before the tap, so that exactly one more opened link proves that the button worked.
        var opened = _phone.Browser.Opened.Count;
        _phone.Tap(ElementNames.TaskAction);
        if (_phone.Browser.Opened.Count != opened + 1) throw new InvalidOperationException("The action button opened no link.");
        // The app sees the focus go and come back, as when a user visits the link; the random 50
        // to 299 ms keeps the phones out of step.
        _phone.LeaveAndReturn(TimeSpan.FromMilliseconds(_random.Next(50, 300)));
        _phone.WaitUntil(() => !_phone.IsActive(ElementNames.Loading(ElementNames.EarnScreen)), "the confirmation of a task");
        // A task that brought no stars is not an error here; it is just not counted.
        if (_phone.Stars > stars) _progress.Credit();
    }

    /// <summary>
    /// Compared for equality with the app's log entries in WatchReward, so it must match the app's
    /// wording and number exactly.
    /// </summary>
    private static readonly string RewardMessage = string.Format(CultureInfo.InvariantCulture, "You have received {0} stars!", StarAmounts.STARS_PER_REWARD);

    private void WatchReward()
    {
        _phone.Tap(ElementNames.EarnRewardTab);
        // The timer shows the button again up to a second after a reward; then it is gone for a minute.
        if (_phone.TryWaitUntil(() => _phone.IsSettled(ElementNames.RewardClaim), 3))
        {
            var stars = _phone.Stars;
            // Marks the end of the log now, so that the message of an earlier reward is not taken
            // for this one.
            var logged = _phone.Log.Entries.Count;
            _phone.Tap(ElementNames.RewardClaim);
            WatchVideo();
            // A credit of an earlier task that the store never confirmed is taken back meanwhile, so the balance
            // alone may stay below the reward; the reward's own message then says it came.
            if (!_phone.TryWaitUntil(() => _phone.Stars >= stars + StarAmounts.STARS_PER_REWARD && !_phone.IsActive(ElementNames.Loading(ElementNames.EarnScreen)), 30)
                && !(_phone.Log.Entries.Skip(logged).Any(entry => entry.Text == RewardMessage) && !_phone.IsActive(ElementNames.Loading(ElementNames.EarnScreen))))
            {
                throw new TimeoutException("Waited 30 s for the reward.");
            }
            _progress.Reward();
        }
        // Set also when the claim button never settled, so that the phone does tasks for at least
        // 5 s before it tries again.
        _nextReward = DateTime.UtcNow.AddSeconds(5);
        _phone.Tap(ElementNames.EarnTasksTab);
        _phone.WaitUntil(() => _phone.IsSettled(ElementNames.EarnTasksPanel), "the tasks panel");
    }

    /// <summary>A rewarded video is watched to its end, then closed.</summary>
    private void WatchVideo()
    {
        _phone.WaitUntil(() => _phone.IsShown(ElementNames.AdVideo), "the rewarded video");
        // The 120 s limit covers the whole video; the close button is tapped only once the
        // countdown text says the reward is earned.
        _phone.WaitUntil(() => _phone.Element<Text>(ElementNames.AdVideoCountdown).Content.StartsWith("Reward earned", StringComparison.Ordinal), "the end of the video", 120);
        _phone.Tap(ElementNames.AdVideoClose);
        _phone.WaitUntil(() => !_phone.IsShown(ElementNames.AdVideo), "the video to close");
    }

    /// <summary>Closes a full-window ad as soon as it can be closed.</summary>
    private void CloseAds()
    {
        // No return after the video: an interstitial may be showing as well and is closed next.
        if (_phone.IsShown(ElementNames.AdVideo)) WatchVideo();
        if (!_phone.IsShown(ElementNames.AdInterstitial)) return;
        _phone.WaitUntil(() => _phone.IsShown(ElementNames.AdInterstitialClose), "the interstitial's close button");
        _phone.Tap(ElementNames.AdInterstitialClose);
        _phone.WaitUntil(() => !_phone.IsShown(ElementNames.AdInterstitial), "the interstitial to close");
    }

    private void WaitForTask()
    {
        Open<TasksState>(ElementNames.EarnTab, ElementNames.EarnScreen);
        _progress.Wait();
        // Finding no task within the time is normal, so this uses the wait that returns false
        // instead of throwing; a stop ends it early.
        _phone.TryWaitUntil(() => _progress.ShouldStop || _phone.IsSettled(ElementNames.TaskCard), WaitForTaskSeconds);
    }
}
