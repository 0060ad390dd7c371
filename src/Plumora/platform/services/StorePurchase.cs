namespace Plumora.Platform.Services;

/// <summary>
/// A paid purchase of one product; it stays pending until the app confirms it. <paramref name="Receipt"/> is the
/// store's signed proof of it, when the store's server side is there to sign (through the Plumora service).
/// </summary>
public sealed record StorePurchase(string PurchaseId, string ProductId, string? Receipt = null);
