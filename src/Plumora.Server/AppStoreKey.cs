using System.Security.Cryptography;

namespace Plumora.Server;

/// <summary>
/// The simulated app store's signing key: made once and kept in a file only its owner can read, or new each run.
/// The service's rules get only its public half (<see cref="ReceiptVerifier"/>); no phone ever sees either.
/// </summary>
internal sealed class AppStoreKey : IDisposable
{
    private readonly ECDsa _key;

    private AppStoreKey(ECDsa key) => _key = key;

    public static AppStoreKey LoadOrCreate(string? path)
    {
        var key = ECDsa.Create();
        try
        {
            if (path != null && File.Exists(path))
            {
                key.ImportFromPem(File.ReadAllText(path));
                return new AppStoreKey(key);
            }
            key.GenerateKey(ECCurve.NamedCurves.nistP256);
            if (path != null) PrivateFile.Write(path, key.ExportPkcs8PrivateKeyPem());
            return new AppStoreKey(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public string Sign(string purchaseId, string productId, string device) =>
        PurchaseReceipt.Text(purchaseId, productId, device, _key.SignData(PurchaseReceipt.Payload(purchaseId, productId, device), HashAlgorithmName.SHA256));

    public ReceiptVerifier Verifier() => new(_key.ExportSubjectPublicKeyInfo());

    public void Dispose() => _key.Dispose();
}
