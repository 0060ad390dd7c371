using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>
/// Who may call: a device registers its secret once and every call carries it (over TLS). The store keeps
/// only the secret's SHA-256 (the secret is 256 random bits, so a fast hash is enough), in a collection no
/// phone can reach; several service processes share it through the database.
/// </summary>
internal sealed class DeviceRegistry(IDocumentStore store, Database names, IOptions<ServiceOptions> options)
{
    public const string Collection = ServiceCollections.Devices;
    public const string LastRewardField = "LastReward";
    private const string HashField = "SecretHash";

    private const string Everyone = "";

    private readonly ConcurrentDictionary<string, byte[]> _known = new();
    private readonly RateLimiter _perAddress = new(options.Value.Registrations, options.Value.EffectiveRegistrationBurst);
    private readonly RateLimiter _overall = new(options.Value.RegistrationsOverall, options.Value.EffectiveOverallBurst);

    /// <summary>The device id when the header proves it; null when it does not.</summary>
    /// <param name="address">Where the call comes from; registrations from one address are limited.</param>
    /// <exception cref="StoreBusyException">The address registered too many devices just now.</exception>
    /// <exception cref="RuleRefusal">The device's account was made before the service: only its owner may claim it.</exception>
    public async Task<string?> AuthenticateAsync(string? authorization, bool register, string address)
    {
        if (authorization == null || !authorization.StartsWith("Device ", StringComparison.Ordinal)) return null;
        var parts = authorization["Device ".Length..].Split(':', 2);
        if (parts.Length != 2 || !IsDeviceId(parts[0]) || parts[1].Length is < 32 or > 128) return null;
        var (device, hash) = (parts[0], SHA256.HashData(Encoding.UTF8.GetBytes(parts[1])));
        var stored = _known.TryGetValue(device, out var cached) ? cached : await StoredHashAsync(device);
        if (stored == null && register)
        {
            if (!_perAddress.TryTake(address)) throw new StoreBusyException("too many new devices from this address");
            if (!_overall.TryTake(Everyone)) throw new StoreBusyException("too many new devices just now");
            // Its id stood in the order book for anyone to read: whoever came first could take its stars.
            if (await HasAccountAsync(device)) throw new RuleRefusal(MadeBeforeTheService);
            stored = await RegisterAsync(device, hash);
        }
        if (stored == null || !CryptographicOperations.FixedTimeEquals(stored, hash)) return null;
        _known[device] = stored;
        return device;
    }

    public const string MadeBeforeTheService = "this device's account was made before the service: its owner claims it with the service's --claim";

    /// <summary>
    /// Registers a device whose account was made before the service, for the operator, who reads the secret from the
    /// owner's profile; false when the device is registered already.
    /// </summary>
    public async Task<bool> ClaimAsync(string device, string secret)
    {
        if (!IsDeviceId(device) || secret.Length is < 32 or > 128) throw new ArgumentException("A device id and a secret of 32 to 128 characters are needed.");
        if (await StoredHashAsync(device) != null) return false;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        return CryptographicOperations.FixedTimeEquals(await RegisterAsync(device, hash) ?? [], hash);
    }

    private async Task<bool> HasAccountAsync(string device) =>
        (await store.FindTextAsync(names.Collection(StoreLayout.Users), nameof(UserData.DeviceId), device)).Any(account => Equals(account.Data.GetValueOrDefault(nameof(UserData.DeviceId)), device));

    private static bool IsDeviceId(string id) => id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private async Task<byte[]?> StoredHashAsync(string device)
    {
        var snapshot = await store.GetAsync(names.Collection(Collection).Document(device));
        return snapshot.Exists && snapshot.Data.TryGetValue(HashField, out var value) && value is string hex ? Convert.FromHexString(hex) : null;
    }

    /// <summary>Only the first registration of an id counts; a racing second one finds the first one's hash.</summary>
    private async Task<byte[]?> RegisterAsync(string device, byte[] hash)
    {
        var key = new DocumentKey(Collection, device);
        var data = ValueNormalizer.WriteData(new Dictionary<string, object?> { [HashField] = Convert.ToHexStringLower(hash) }, allowDelete: false);
        var absent = new DocumentSnapshot(names.Collection(Collection).Document(device), null, 0);
        var plan = new CommitPlan([new WriteOperation(key, WriteKind.Set, data)], new Dictionary<DocumentKey, DocumentSnapshot> { [key] = absent });
        return await store.CommitAsync(plan, CancellationToken.None) ? hash : await StoredHashAsync(device);
    }
}
