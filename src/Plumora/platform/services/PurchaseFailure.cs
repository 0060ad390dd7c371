/*
 * Reasons a purchase ends unpaid; the simulated store only logs them.
 */
namespace Plumora.Platform.Services;

public enum PurchaseFailure
{
    Cancelled,
    ProductUnavailable,
    AnotherPurchaseInProgress,
}
