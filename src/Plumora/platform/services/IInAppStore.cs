namespace Plumora.Platform.Services;

/// <summary>
/// The in-app purchase store for consumable products. A completed purchase stays pending, and is
/// handed out again by <see cref="PendingPurchases"/>, until the app confirms that it has been
/// delivered; so a purchase paid for is never lost when the app fails or stops before crediting it.
/// </summary>
public interface IInAppStore
{
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Purchases completed and not yet confirmed, oldest first.</summary>
    IReadOnlyList<StorePurchase> PendingPurchases { get; }

    /// <summary>Raised on the UI thread when a purchase has been paid for.</summary>
    event Action<StorePurchase>? PurchaseCompleted;

    /// <summary>Raised on the UI thread with the product's id when a purchase was cancelled or failed.</summary>
    event Action<string, PurchaseFailure>? PurchaseFailed;

    /// <summary>Starts buying a product; the outcome comes through one of the two events.</summary>
    void Purchase(string productId);

    /// <summary>The app has delivered the purchase: the store consumes it and forgets it.</summary>
    void ConfirmPurchase(StorePurchase purchase);
}
