namespace Plumora.Platform.Services;

public enum PurchaseFailure
{
    Cancelled,
    ProductUnavailable,
    AnotherPurchaseInProgress,

    /// <summary>The store's server could not complete the purchase; nothing was charged.</summary>
    StoreUnavailable,
}
