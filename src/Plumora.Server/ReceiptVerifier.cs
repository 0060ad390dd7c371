/*
 * Verifies ECDSA signatures with SHA-256 over a receipt's signed payload, using one public key
 * imported at construction and held until disposal.
 */
using System.Security.Cryptography;

namespace Plumora.Server;

/// <summary>Checks an app store receipt against the store's public key.</summary>
internal sealed class ReceiptVerifier : IDisposable
{
    private readonly ECDsa _publicKey = ECDsa.Create();

    public ReceiptVerifier(byte[] subjectPublicKeyInfo) => _publicKey.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out _);

    public bool IsSigned(PurchaseReceipt receipt)
    {
        // ECDsa instances are not guaranteed thread-safe, so concurrent checks take turns on the
        // key.
        lock (_publicKey) return _publicKey.VerifyData(receipt.SignedPayload, receipt.Signature, HashAlgorithmName.SHA256);
    }

    public void Dispose() => _publicKey.Dispose();
}
