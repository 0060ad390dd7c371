namespace Plumora.Exchange.Orders;

public enum OrderState
{
    InProgress,
    Delivered,

    /// <summary>Removed by the pruning pass after 72 hours, with something undelivered.</summary>
    Ended,

    /// <summary>No longer open, from before outcomes were stored: delivered or ended, nobody can tell.</summary>
    Closed,
}
