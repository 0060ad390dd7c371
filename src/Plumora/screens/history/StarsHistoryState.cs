using System.Globalization;
using Plumora.DocDb.Api;
using Plumora.Exchange;
using Plumora.Exchange.Accounts;
using Plumora.Exchange.Records;
using Plumora.Platform.Frame;
using Plumora.Session;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Screens.History;

/// <summary>The star history: the account's balance changes, newest first, the last 50 and older ones on demand.</summary>
public sealed class StarsHistoryState : PagedListState<StarsChange>
{
    private readonly Func<IDocumentDatabase> _store;
    private BalanceHistory _history = null!;

    /// <param name="phone">The phone whose account's changes these are.</param>
    /// <param name="store">The store, once it is open: the scene is built before it opens.</param>
    public StarsHistoryState(PhoneContext phone, Func<IDocumentDatabase> store)
        : base(phone) => _store = store;

    protected override IReadOnlyList<StarsChange> Items => _history.Changes;

    protected override bool HasOlder => _history.HasOlder;

    protected override string LoadFailedHint => "Your star history could not be loaded, check your internet connection!";

    public override void Init(AppComponents components)
    {
        _history = new BalanceHistory(_store(), Phone.DeviceId, Phone.Log);
        base.Init(components);
        _history.Changed += ShowPage;
        // Every change of the balance, from this device or another, is written with the account.
        components.ServerCommunicator.AccountChanged += () =>
        {
            if (IsVisible) LoadQuietly(_history.RefreshAsync).Forget(nameof(Show));
        };
        ShowPage();
    }

    public override void Show()
    {
        base.Show();
        Load(_history.RefreshAsync).Forget(nameof(Show));
    }

    /// <summary>Plain words for the kind of a change.</summary>
    private static string KindText(StarsChange change) => change.Kind switch
    {
        StarsChange.Like => "Liked a video",
        StarsChange.Follow => "Followed " + TikTokName.Shown(change.Item ?? ""),
        StarsChange.FollowersOrder => "Followers order",
        StarsChange.LikesOrder => "Likes order",
        StarsChange.Purchase => "Star pack",
        StarsChange.ReferralUsed => "Used a friend's code",
        StarsChange.ReferralBonus => "A friend used your code",
        StarsChange.Instagram => "Instagram bonus",
        StarsChange.Reward => "Rewarded video",
        _ => "Balance change",
    };

    private static string AmountText(int stars) => (stars > 0 ? "+" : "") + stars.ToString(CultureInfo.InvariantCulture);

    protected override void Open() => Components.StateSwitcher.SwitchToHistoryState();

    protected override Task ReadOlder() => _history.LoadOlderAsync();

    protected override void Fill(ListRowView row, StarsChange change, DateTime now)
    {
        row.Text(ElementNames.RowKind).Content = KindText(change);
        row.Text(ElementNames.RowTime).Content = TimeAgo.Of(change.ServerTimeStamp.Time.ToDateTime(), now);
        var amount = row.Text(ElementNames.RowAmount);
        amount.Content = AmountText(change.Stars);
        amount.Color = change.Stars < 0 ? Theme.Accent : Theme.Gold;
    }
}
