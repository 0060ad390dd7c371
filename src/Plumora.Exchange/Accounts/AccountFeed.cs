using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;

namespace Plumora.Exchange.Accounts;

/// <summary>
/// Follows the signed-in account's own document while the user is signed in, so that what other devices write
/// to it (a friend's referral bonus, above all) reaches the phone when it is written, not at the next sign-in.
/// </summary>
internal sealed class AccountFeed
{
    private CollectionListener? _listener;
    private DocumentReference? _followed;

    /// <summary>Follows <paramref name="account"/>, the first delivery included: a change made since it was read is in it.</summary>
    public void Start(DocumentReference account, Action<IReadOnlyList<FeedChange>> delivered)
    {
        if (_listener != null && account.Equals(_followed)) return;
        Stop();
        _followed = account;
        _listener = account.Listen(delivered);
    }

    public void Stop()
    {
        _listener?.Stop();
        (_listener, _followed) = (null, null);
    }
}
