using System.Text.Json;
using Plumora.Exchange.LocalData;
using Plumora.Platform.Frame;

namespace Plumora.Platform.Services;

/// <summary>
/// Stands in for the platform's in-app store: the user confirms or cancels each purchase on a sheet,
/// the store takes a moment to process it, and completed purchases are kept in the preferences
/// until the app confirms them, so they survive a failed credit or a restart.
/// </summary>
public sealed class SimulatedInAppStore : IInAppStore
{
    public const string PendingKey = "inAppStore.pendingPurchases";

    private static readonly TimeSpan ProcessingTime = TimeSpan.FromSeconds(0.5);

    private readonly FrameLoop _loop;
    private readonly IPreferences _preferences;
    private readonly AppLog _log;
    private readonly Func<StoreProduct, Task<bool>> _askToPay;
    private readonly List<StorePurchase> _pending;
    private bool _purchasing;

    /// <param name="askToPay">Shows the purchase to the user; true when the user confirmed it.</param>
    public SimulatedInAppStore(IEnumerable<StoreProduct> products, FrameLoop loop, IPreferences preferences, AppLog log,
        Func<StoreProduct, Task<bool>> askToPay)
    {
        Products = products.ToArray();
        _loop = loop;
        _preferences = preferences;
        _log = log;
        _askToPay = askToPay;
        _pending = ReadPending();
    }

    public IReadOnlyList<StoreProduct> Products { get; }

    public IReadOnlyList<StorePurchase> PendingPurchases => _pending.ToArray();

    public event Action<StorePurchase>? PurchaseCompleted;

    public void Purchase(string productId) => Run(productId).Forget(nameof(Purchase));

    public void ConfirmPurchase(StorePurchase purchase)
    {
        if (_pending.Remove(purchase)) WritePending();
    }

    private async Task Run(string productId)
    {
        // Like a real store, the outcome never arrives inside the call that asked for it.
        await _loop.Delay(TimeSpan.Zero);
        var product = Products.FirstOrDefault(p => p.Id == productId);
        if (product == null) Fail(productId, PurchaseFailure.ProductUnavailable);
        else if (_purchasing) Fail(productId, PurchaseFailure.AnotherPurchaseInProgress);
        else await Buy(product);
    }

    private async Task Buy(StoreProduct product)
    {
        _purchasing = true;
        try
        {
            if (!await _askToPay(product))
            {
                Fail(product.Id, PurchaseFailure.Cancelled);
                return;
            }
            await _loop.Delay(ProcessingTime);
            var purchase = new StorePurchase("sim-" + Guid.NewGuid().ToString("N"), product.Id);
            _pending.Add(purchase);
            WritePending();
            _log.Line($"In-app store: purchase {purchase.PurchaseId} of {product.Id} completed");
            PurchaseCompleted?.Invoke(purchase);
        }
        finally
        {
            _purchasing = false;
        }
    }

    private void Fail(string productId, PurchaseFailure failure)
    {
        _log.Line($"In-app store: purchase of {productId} failed: {failure}");
    }

    private List<StorePurchase> ReadPending()
    {
        var text = _preferences.GetString(PendingKey);
        if (string.IsNullOrWhiteSpace(text)) return new List<StorePurchase>();
        try
        {
            return JsonSerializer.Deserialize<List<StorePurchase>>(text) ?? new List<StorePurchase>();
        }
        catch (JsonException e)
        {
            _log.Line($"In-app store: pending purchases are unreadable and were ignored: {e.Message}");
            return new List<StorePurchase>();
        }
    }

    private void WritePending() => _preferences.SetString(PendingKey, JsonSerializer.Serialize(_pending));
}
