using System.Text.Json;
using Plumora.DocDb.Api;
using Plumora.Exchange.LocalData;
using Plumora.Platform.Frame;

namespace Plumora.Platform.Services;

/// <summary>
/// Stands in for the platform's in-app store: the user confirms or cancels each purchase on a sheet,
/// the store takes a moment to process it, and completed purchases are kept in the preferences
/// until the app confirms them, so they survive a failed credit or a restart. Through the Plumora service the
/// store's server side, beside the service, completes each purchase and signs its receipt.
/// </summary>
public sealed class SimulatedInAppStore : IInAppStore
{
    public const string PendingKey = "inAppStore.pendingPurchases";

    private static readonly TimeSpan ProcessingTime = TimeSpan.FromSeconds(0.5);

    private readonly FrameLoop _loop;
    private readonly IPreferences _preferences;
    private readonly AppLog _log;
    private readonly Func<StoreProduct, Task<bool>> _askToPay;
    private readonly Func<IDocumentDatabase?> _database;
    private readonly List<StorePurchase> _pending;
    private bool _purchasing;

    /// <param name="askToPay">Shows the purchase to the user; true when the user confirmed it.</param>
    /// <param name="database">The store the app uses: when it is the service, its app store signs each purchase.</param>
    public SimulatedInAppStore(IEnumerable<StoreProduct> products, FrameLoop loop, IPreferences preferences, AppLog log,
        Func<StoreProduct, Task<bool>> askToPay, Func<IDocumentDatabase?>? database = null)
    {
        _database = database ?? (() => null);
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
            var purchase = await Complete(product);
            if (purchase == null) return;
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

    /// <summary>The paid purchase: signed by the store's server through the service, else made here as before.</summary>
    private async Task<StorePurchase?> Complete(StoreProduct product)
    {
        var database = _database();
        if (database == null || !database.IsService()) return new StorePurchase("sim-" + Guid.NewGuid().ToString("N"), product.Id);
        try
        {
            using var reply = await database.CallServiceAsync("appstore/purchase", JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["product"] = product.Id }));
            var receipt = reply.RootElement.GetProperty("receipt").GetString()!;
            return new StorePurchase(receipt.Split('|')[0], product.Id, receipt);
        }
        catch (Exception e)
        {
            _log.Line($"In-app store: the store's server did not complete the purchase of {product.Id}: {e.GetType().Name}");
            Fail(product.Id, PurchaseFailure.StoreUnavailable);
            return null;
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
