using System.Globalization;
using Plumora.DocDb.Api;
using Plumora.Exchange;
using Plumora.Exchange.Orders;
using Plumora.Exchange.Pruning;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Session;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Screens.Orders;

/// <summary>
/// "My orders": every order of the account with its progress, newest first. Read at sign-in, after each order
/// placed and each time it is shown, and kept current by the task collections' feed meanwhile.
/// </summary>
public sealed class OrdersState : PagedListState<MyOrder>
{
    internal Button _emptyButton = null!;

    private readonly Func<IDocumentDatabase> _store;
    private readonly UncoveredHints _hints;
    private OrdersBook _book = null!;

    /// <param name="phone">The phone whose orders these are.</param>
    /// <param name="store">The store, once it is open: the scene is built before it opens.</param>
    /// <param name="hints">Says that an order was delivered once no full-window ad covers the app.</param>
    public OrdersState(PhoneContext phone, Func<IDocumentDatabase> store, UncoveredHints hints)
        : base(phone)
    {
        _store = store;
        _hints = hints;
    }

    protected override IReadOnlyList<MyOrder> Items => _book.Orders;

    protected override string LoadFailedHint => "Your orders could not be loaded, check your internet connection!";

    public override void Init(AppComponents components)
    {
        _book = new OrdersBook(_store(), Phone.DeviceId, Phone.Clock, Phone.Log);
        base.Init(components);
        _book.Changed += ShowPage;
        _book.Delivered += order => _hints.Show(ArrivedText(order));
        var server = components.ServerCommunicator;
        server.TaskDocumentsChanged += _book.ApplyTaskChanges;
        server.OrderPlaced += RefreshQuietly;
        components.TikTokCommunicator.UserDataUpdated += RefreshQuietly;
        _emptyButton.Clicked += OpenFollowers;
        ShowPage();
    }

    public override void Show()
    {
        base.Show();
        Load(_book.RefreshAsync).Forget(nameof(Show));
    }

    protected override void Open() => Components.StateSwitcher.SwitchToOrdersState();

    protected override void Fill(ListRowView row, MyOrder order, DateTime now)
    {
        row.Image(ElementNames.RowIcon).Picture = order.IsLikes ? Pictures.Heart : Pictures.People;
        row.Text(ElementNames.RowKind).Content = order.IsLikes ? "Likes" : "Followers";
        row.Text(ElementNames.RowTarget).Content = order.IsLikes ? ShortLink.Of(order.Target) : TikTokName.Shown(order.Target);
        row.Text(ElementNames.RowTime).Content = TimeAgo.Of(order.PlacedUtc, now);
        var ordered = order.Ordered.ToString(CultureInfo.InvariantCulture);
        row.Text(ElementNames.RowCount).Content = (order.Delivered?.ToString(CultureInfo.InvariantCulture) ?? "?") + " / " + ordered;
        row.Text(ElementNames.RowState).Content = order.State switch
        {
            OrderState.InProgress => "In progress",
            OrderState.Delivered => "Delivered",
            OrderState.Ended => $"Ended after {TasksCleaner.HOURS_TO_DELETE} h: {order.Undelivered.ToString(CultureInfo.InvariantCulture)} undelivered",
            _ => "Closed",
        };
        row.ShowProgress(ElementNames.RowBar, order.Delivered is { } delivered && order.Ordered > 0 ? (float)delivered / order.Ordered : order.State == OrderState.Closed ? 1 : 0);
        row.Image(ElementNames.RowBar).Color = order.State switch
        {
            OrderState.InProgress => Theme.Accent,
            OrderState.Delivered => Theme.Gold,
            _ => Theme.TextSecondary,
        };
    }

    private static string ArrivedText(MyOrder order) =>
        string.Format(CultureInfo.InvariantCulture, "Your {0} {1} have arrived!", order.Ordered, order.IsLikes ? "likes" : "followers");

    // Behind the screens, so that progress and the delivered hint follow orders the user is not looking at.
    private void RefreshQuietly() => LoadQuietly(_book.RefreshAsync).Forget(nameof(RefreshQuietly));

    private void OpenFollowers()
    {
        // Switching the state is a separate step, so the menu's toggle is set here to match.
        Components.Menu.SetFollowersToogleActive();
        Components.StateSwitcher.SwitchToFollowersState();
    }
}
