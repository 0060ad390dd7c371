using System.Globalization;
using Plumora.Exchange;
using Plumora.Exchange.Orders;
using Plumora.Exchange.Pruning;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Session;
using Plumora.Shell;

namespace Plumora.Screens.Orders;

/// <summary>
/// "My orders": every order of the account with its progress, newest first. Read at sign-in, after each order
/// placed and each time it is shown, and kept current by the task collections' feed meanwhile.
/// </summary>
public sealed class OrdersState : BaseState
{
    internal IReadOnlyList<OrderRowView> _rows = null!;
    internal Button _backButton = null!;

    // On the screens this one is reached from: one tap opens it.
    internal IReadOnlyList<Button> _openButtons = null!;
    internal Button _newerButton = null!;
    internal Button _olderButton = null!;
    internal UiElement _emptyObject = null!;
    internal Button _emptyButton = null!;
    internal UiElement _reconnecting = null!;

    // Set once the ads are built: the delivered hint waits for a full-window ad to close.
    internal UncoveredHints _hints = null!;

    private OrdersBook _book = null!;
    // "5 min ago" goes stale while the screen is open: the page is filled again now and then.
    private static readonly TimeSpan TimesRefresh = TimeSpan.FromSeconds(10);

    private int _first;
    private DateTime _filledAt;
    private bool _loaded;

    public override void Init(AppComponents components)
    {
        base.Init(components);
        var environment = AppEnvironment.Current;
        _book = new OrdersBook(environment.Database, environment.DeviceId, environment.Phone.Clock, environment.Log);
        _book.Changed += ShowPage;
        _book.Delivered += order => _hints.Show(ArrivedText(order));
        var server = components.ServerCommunicator;
        server.TaskDocumentsChanged += _book.ApplyTaskChanges;
        server.OrderPlaced += () => RefreshQuietly().Forget(nameof(RefreshQuietly));
        server.ConnectionChanged += ShowConnection;
        components.TikTokCommunicator.UserDataUpdated += () => RefreshQuietly().Forget(nameof(RefreshQuietly));
        _backButton.Clicked += () => Components.StateSwitcher.LoadPreviousState();
        foreach (var button in _openButtons) button.Clicked += () => Components.StateSwitcher.SwitchToOrdersState();
        _emptyButton.Clicked += OpenFollowers;
        _newerButton.Clicked += () => Turn(-_rows.Count);
        _olderButton.Clicked += () => Turn(_rows.Count);
        ShowPage();
    }

    public override void Show()
    {
        base.Show();
        _first = 0;
        ShowPage();
        ShowConnection();
        Refresh().Forget(nameof(Refresh));
    }

    protected override void UpdateLogic()
    {
        if (AppEnvironment.Current.Clock.UtcNow - _filledAt >= TimesRefresh) ShowPage();
    }

    private static string ArrivedText(MyOrder order) =>
        string.Format(CultureInfo.InvariantCulture, "Your {0} {1} have arrived!", order.Ordered, order.IsLikes ? "likes" : "followers");

    // Behind the screens, so that progress and the delivered hint follow orders the user is not looking at.
    private async Task RefreshQuietly()
    {
        try
        {
            await _book.RefreshAsync();
            _loaded = true;
        }
        catch (Exception e)
        {
            Log.Exception(nameof(RefreshQuietly), e);
        }
    }

    private void ShowConnection() => _reconnecting.SetActive(Components.ServerCommunicator.IsReconnecting);

    private async Task Refresh()
    {
        _loadingObject.SetActive(true);
        try
        {
            await _book.RefreshAsync();
            _loaded = true;
        }
        catch (Exception e)
        {
            // What was shown stays; the next visit tries again.
            Log.Exception(nameof(Refresh), e);
            Hint.ShowHint("Your orders could not be loaded, check your internet connection!");
        }
        finally
        {
            _loadingObject.SetActive(false);
        }
        ShowPage();
    }

    private void OpenFollowers()
    {
        Components.Menu.SetFollowersToogleActive();
        Components.StateSwitcher.SwitchToFollowersState();
    }

    private void Turn(int by)
    {
        _first = Math.Clamp(_first + by, 0, Math.Max(0, (_book.Orders.Count - 1) / _rows.Count * _rows.Count));
        ShowPage();
    }

    private void ShowPage()
    {
        var orders = _book.Orders;
        var now = AppEnvironment.Current.Clock.UtcNow;
        _filledAt = now;
        for (var place = 0; place < _rows.Count; place++)
        {
            var index = _first + place;
            _rows[place].Root.SetActive(index < orders.Count);
            if (index < orders.Count) Fill(_rows[place], orders[index], now);
        }
        // Only a read that worked can tell that there are none.
        _emptyObject.SetActive(orders.Count == 0 && _loaded);
        _newerButton.SetActive(_first > 0);
        _olderButton.SetActive(_first + _rows.Count < orders.Count);
    }

    private static void Fill(OrderRowView row, MyOrder order, DateTime now)
    {
        row.Icon.Picture = order.IsLikes ? Pictures.Heart : Pictures.People;
        row.Kind.Content = order.IsLikes ? "Likes" : "Followers";
        row.Target.Content = order.IsLikes ? ShortLink.Of(order.Target) : TikTokName.Shown(order.Target);
        row.Time.Content = TimeAgo.Of(order.PlacedUtc, now);
        var ordered = order.Ordered.ToString(CultureInfo.InvariantCulture);
        row.Count.Content = (order.Delivered?.ToString(CultureInfo.InvariantCulture) ?? "?") + " / " + ordered;
        row.State.Content = order.State switch
        {
            OrderState.InProgress => "In progress",
            OrderState.Delivered => "Delivered",
            OrderState.Ended => $"Ended after {TasksCleaner.HOURS_TO_DELETE} h: {order.Undelivered.ToString(CultureInfo.InvariantCulture)} undelivered",
            _ => "Closed",
        };
        row.ShowProgress(order.Delivered is { } delivered && order.Ordered > 0 ? (float)delivered / order.Ordered : order.State == OrderState.Closed ? 1 : 0);
        row.Bar.Color = order.State switch
        {
            OrderState.InProgress => Theme.Accent,
            OrderState.Delivered => Theme.Gold,
            _ => Theme.TextSecondary,
        };
    }
}
