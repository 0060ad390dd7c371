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

    /// <summary>Starts buying a product; a paid purchase comes through <see cref="PurchaseCompleted"/>, any other outcome only to the log.</summary>
    void Purchase(string productId);

    /// <summary>The app has delivered the purchase: the store consumes it and forgets it.</summary>
    void ConfirmPurchase(StorePurchase purchase);
}
