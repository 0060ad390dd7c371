namespace Plumora.Exchange.Rules;

/// <summary>
/// Rules of the Plumora service that an honest phone can meet, in the words the service refuses with: the app tells
/// the user what they mean instead of a connection problem.
/// </summary>
public static class ServiceRules
{
    /// <summary>The code is no other account's (the embedded store still credits one no account owns), or the device used one already.</summary>
    public const string REFERRAL_CODE_OWNED = "a referral names a code another account owns, once per device";

    /// <summary>The device earned for this video or creator before, under this name or another.</summary>
    public const string CREDITED_ONCE = "a device is credited at most once per item, whatever its name or done list";
}
