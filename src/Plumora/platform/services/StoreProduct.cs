namespace Plumora.Platform.Services;

/// <summary>A consumable product as the in-app store lists it, with its price as the store shows it.</summary>
public sealed record StoreProduct(string Id, string Title, string Price);
