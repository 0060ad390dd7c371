namespace Plumora.Exchange.Orders;

/// <summary>One of the account's orders as "My orders" shows it.</summary>
/// <param name="IsLikes">A likes order (else followers).</param>
/// <param name="Target">The video link of a likes order, the account name of a followers order.</param>
/// <param name="Delivered">How many arrived; null when that can no longer be known.</param>
/// <param name="Ordered">How many are to arrive.</param>
/// <param name="PlacedUtc">When the store took the order.</param>
public sealed record MyOrder(string Id, bool IsLikes, string Target, int? Delivered, int Ordered, OrderState State, DateTime PlacedUtc)
{
    public int Undelivered => Ordered - (Delivered ?? 0);
}
