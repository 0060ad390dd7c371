namespace Plumora.DocDb.Remote;

/// <summary>Who a phone is towards the service: its device identifier and the secret that proves it.</summary>
public sealed record DeviceCredentials(string DeviceId, string Secret)
{
    // The secret never reaches a log or a message through this record.
    public override string ToString() => $"DeviceCredentials {{ DeviceId = {DeviceId} }}";
}
