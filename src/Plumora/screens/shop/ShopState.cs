using System.Globalization;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Rules;
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Screens.Shop;

/// <summary>
/// The star shop. The pack buttons start purchases in the in-app store; this screen credits the
/// stars of every purchase the store reports as paid, and only then lets the store consume it.
/// </summary>
public sealed class ShopState : BaseState
{
    /// <summary>The packs as the store lists them.</summary>
    public static IEnumerable<StoreProduct> Products => StarPacks.All.Select(p => new StoreProduct(p.ProductId, $"{p.Stars} stars", p.Price));

    internal Text _starsText = null!;
    internal IReadOnlyList<StarPack> _packs = null!;
    internal IReadOnlyDictionary<string, Button> _packButtons = null!;

    // A credit that failed is tried again in the background, sooner when the store's feed is back.
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(1);

    private readonly IInAppStore _store;
    private readonly IAnalytics _analytics;
    private readonly FrameLoop _loop;

    // Purchases are credited one after another, and a failed credit ends the round: the store is
    // then out of reach for the others too, and they all stay pending for the next try.
    private readonly List<StorePurchase> _queue = new();
    private bool _crediting;
    private bool _retryWaiting;
    private int _retryRound;
    private TimeSpan _nextRetry = FirstRetry;

    /// <param name="store">The in-app store the packs are bought in.</param>
    /// <param name="analytics">Where credited purchases are counted.</param>
    /// <param name="loop">Times the retries of credits that failed.</param>
    public ShopState(IInAppStore store, IAnalytics analytics, FrameLoop loop)
    {
        _store = store;
        _analytics = analytics;
        _loop = loop;
    }

    public override void Init(AppComponents components)
    {
        base.Init(components);
        _store.PurchaseCompleted += OnPurchaseCompleted;
        foreach (var (productId, button) in _packButtons) button.Clicked += () => _store.Purchase(productId);
        components.TikTokCommunicator.UserDataUpdated += CreditPendingPurchases;
        components.ServerCommunicator.ConnectionChanged += OnConnectionChanged;
        // Another device may change the balance while this screen shows it.
        components.ServerCommunicator.AccountChanged += UpdateStarsView;
    }

    protected override void OnDestroy()
    {
        _store.PurchaseCompleted -= OnPurchaseCompleted;
        Components.TikTokCommunicator.UserDataUpdated -= CreditPendingPurchases;
        Components.ServerCommunicator.ConnectionChanged -= OnConnectionChanged;
    }

    public override void Show()
    {
        base.Show();
        UpdateStarsView();
        CreditPendingPurchases();
    }

    public void UpdateStarsView() =>
        _starsText.Content = (GameData.Get().UserData?.StarsAmount ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Credits the stars of a paid purchase; false when the account could not be written.</summary>
    /// <param name="receipt">The store's signed proof of the purchase, where its server signs one.</param>
    /// <param name="retry">A try in the background after one that failed: no loading indicator, and no hint unless it works.</param>
    /// <param name="purchaseId">The store's id of the purchase, so that it is credited once however often it is handed over.</param>
    public async Task<bool> OnCompletePurchase(int amount, string? receipt = null, bool retry = false, string? purchaseId = null)
    {
        _loadingObject.SetActive(!retry);
        try
        {
            await Components.ServerCommunicator.BoughtStars(amount, receipt, purchaseId);
        }
        catch (Exception e)
        {
            // The purchase stays with the store and is credited later.
            _loadingObject.SetActive(false);
            UpdateStarsView();
            if (!retry) Hint.ShowHint("Your stars will arrive as soon as the connection is back.");
            Log.Exception(nameof(OnCompletePurchase), e);
            return false;
        }
        _loadingObject.SetActive(false);
        UpdateStarsView();
        Hint.ShowHint(string.Format(CultureInfo.InvariantCulture, "You have received {0} stars!", amount));
        _analytics.LogEvent("iapBoughtStars", "amount", amount);
        Components.AdsManager.ShowInterstitial();
        return true;
    }

    private void OnPurchaseCompleted(StorePurchase purchase) => CreditPendingPurchases();

    private void OnConnectionChanged()
    {
        if (Components.ServerCommunicator.IsReconnecting || !_retryWaiting) return;
        _retryWaiting = false;
        CreditPendingPurchases(retry: true);
    }

    private void CreditPendingPurchases() => CreditPendingPurchases(retry: false);

    // Every purchase the store still holds is credited: the one just paid for, and any whose
    // credit failed before or that a stopped app left behind.
    private void CreditPendingPurchases(bool retry)
    {
        if (GameData.Get().UserData == null) return;
        foreach (var purchase in _store.PendingPurchases)
            if (!_queue.Contains(purchase)) _queue.Add(purchase);
        if (_queue.Count > 0 && !_crediting) CreditQueue(retry).Forget(nameof(OnCompletePurchase));
    }

    private async Task CreditQueue(bool retry)
    {
        _crediting = true;
        var failed = false;
        try
        {
            while (_queue.Count > 0)
            {
                var purchase = _queue[0];
                var pack = _packs.FirstOrDefault(p => p.ProductId == purchase.ProductId);
                if (pack == null)
                {
                    Log.Warning("A purchase of an unknown product stays pending: " + purchase.ProductId);
                }
                else if (await OnCompletePurchase(pack.Stars, purchase.Receipt, retry, purchase.PurchaseId))
                {
                    _store.ConfirmPurchase(purchase);
                }
                else
                {
                    failed = true;
                    break;
                }
                _queue.RemoveAt(0);
            }
        }
        finally
        {
            _queue.Clear();
            _crediting = false;
        }
        if (failed) RetryLater().Forget(nameof(RetryLater));
        else _nextRetry = FirstRetry;
    }

    // Paid stars must not wait for the user to open the shop again: they are tried for until they land.
    private async Task RetryLater()
    {
        if (_retryWaiting) return;
        _retryWaiting = true;
        var round = ++_retryRound;
        var wait = _nextRetry;
        _nextRetry = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestRetry.Ticks));
        await _loop.Delay(wait);
        // The feed coming back may have tried already, and a later failure waits on its own.
        if (!_retryWaiting || round != _retryRound) return;
        _retryWaiting = false;
        CreditPendingPurchases(retry: true);
    }
}
