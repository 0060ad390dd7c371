using System.Globalization;
using Plumora.Exchange;
using Plumora.Exchange.Accounts;
using Plumora.Exchange.Records;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Session;
using Plumora.Shell;

namespace Plumora.Screens.History;

/// <summary>The star history: the account's balance changes, newest first, the last 50 and older ones on demand.</summary>
public sealed class StarsHistoryState : BaseState
{
    internal IReadOnlyList<HistoryRowView> _rows = null!;
    internal Button _backButton = null!;

    // On the screens this one is reached from: one tap opens it.
    internal IReadOnlyList<Button> _openButtons = null!;
    internal Button _newerButton = null!;
    internal Button _olderButton = null!;
    internal UiElement _emptyObject = null!;

    private BalanceHistory _history = null!;
    // "5 min ago" goes stale while the screen is open: the page is filled again now and then.
    private static readonly TimeSpan TimesRefresh = TimeSpan.FromSeconds(10);

    private int _first;
    private DateTime _filledAt;
    private bool _loaded;

    public override void Init(AppComponents components)
    {
        base.Init(components);
        var environment = AppEnvironment.Current;
        _history = new BalanceHistory(environment.Database, environment.DeviceId, environment.Log);
        _history.Changed += ShowPage;
        _backButton.Clicked += () => Components.StateSwitcher.LoadPreviousState();
        foreach (var button in _openButtons) button.Clicked += () => Components.StateSwitcher.SwitchToHistoryState();
        _newerButton.Clicked += () => Turn(-_rows.Count);
        _olderButton.Clicked += () => Older().Forget(nameof(Older));
        ShowPage();
    }

    public override void Show()
    {
        base.Show();
        _first = 0;
        ShowPage();
        Load(_history.RefreshAsync).Forget(nameof(Show));
    }

    protected override void UpdateLogic()
    {
        if (AppEnvironment.Current.Clock.UtcNow - _filledAt >= TimesRefresh) ShowPage();
    }

    /// <summary>Plain words for the kind of a change.</summary>
    public static string KindText(StarsChange change) => change.Kind switch
    {
        StarsChange.Like => "Liked a video",
        StarsChange.Follow => "Followed " + TikTokName.Shown(change.Item ?? ""),
        StarsChange.FollowersOrder => "Followers order",
        StarsChange.LikesOrder => "Likes order",
        StarsChange.Purchase => "Star pack",
        StarsChange.ReferralUsed or StarsChange.ReferralBonus => "Referral bonus",
        StarsChange.Instagram => "Instagram bonus",
        StarsChange.Reward => "Rewarded video",
        _ => "Balance change",
    };

    public static string AmountText(int stars) => (stars > 0 ? "+" : "") + stars.ToString(CultureInfo.InvariantCulture);

    private async Task Older()
    {
        // The next page is read in full before it is shown: one shown half-filled would be skipped past later.
        if (_history.HasOlder && _first + 2 * _rows.Count > _history.Changes.Count) await Load(_history.LoadOlderAsync);
        Turn(_rows.Count);
    }

    private async Task Load(Func<Task> read)
    {
        _loadingObject.SetActive(true);
        try
        {
            await read();
            _loaded = true;
        }
        catch (Exception e)
        {
            // What was shown stays; the next visit tries again.
            Log.Exception(nameof(Load), e);
            Hint.ShowHint("Your star history could not be loaded, check your internet connection!");
        }
        finally
        {
            _loadingObject.SetActive(false);
        }
        ShowPage();
    }

    private void Turn(int by)
    {
        _first = Math.Clamp(_first + by, 0, Math.Max(0, (_history.Changes.Count - 1) / _rows.Count * _rows.Count));
        ShowPage();
    }

    private void ShowPage()
    {
        var changes = _history.Changes;
        var now = AppEnvironment.Current.Clock.UtcNow;
        _filledAt = now;
        for (var place = 0; place < _rows.Count; place++)
        {
            var index = _first + place;
            var row = _rows[place];
            row.Root.SetActive(index < changes.Count);
            if (index >= changes.Count) continue;
            var change = changes[index];
            row.Kind.Content = KindText(change);
            row.Time.Content = TimeAgo.Of(change.ServerTimeStamp.Time.ToDateTime(), now);
            row.Amount.Content = AmountText(change.Stars);
            row.Amount.Color = change.Stars < 0 ? Theme.Accent : Theme.Gold;
        }
        _emptyObject.SetActive(changes.Count == 0 && _loaded);
        _newerButton.SetActive(_first > 0);
        _olderButton.SetActive(_first + _rows.Count < changes.Count || _history.HasOlder);
    }
}
