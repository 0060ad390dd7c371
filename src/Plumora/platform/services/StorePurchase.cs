namespace Plumora.Platform.Services;

/// <summary>A paid purchase of one product; it stays pending until the app confirms it.</summary>
public sealed record StorePurchase(string PurchaseId, string ProductId);
