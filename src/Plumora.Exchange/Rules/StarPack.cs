namespace Plumora.Exchange.Rules;

/// <summary>A pack of stars sold as one product of the in-app store.</summary>
public sealed record StarPack(string ProductId, int Stars, string Price);
