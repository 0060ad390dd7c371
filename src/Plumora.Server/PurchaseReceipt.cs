using System.Text;

namespace Plumora.Server;

/// <summary>
/// A completed purchase as the app store signs it: "PURCHASE|PRODUCT|DEVICE|SIGNATURE", the signature (ECDSA P-256,
/// SHA-256, base64url) over the first three parts. The phone stores it as the purchase record's item.
/// </summary>
internal sealed record PurchaseReceipt(string PurchaseId, string ProductId, string Device, byte[] Signature)
{
    private const char Separator = '|';

    public byte[] SignedPayload => Payload(PurchaseId, ProductId, Device);

    public static byte[] Payload(string purchaseId, string productId, string device) =>
        Encoding.UTF8.GetBytes($"plumora-receipt{Separator}{purchaseId}{Separator}{productId}{Separator}{device}");

    public static string Text(string purchaseId, string productId, string device, byte[] signature) =>
        string.Join(Separator, purchaseId, productId, device, Convert.ToBase64String(signature).TrimEnd('=').Replace('+', '-').Replace('/', '_'));

    public static PurchaseReceipt? Parse(string? text)
    {
        if (text is not { Length: > 0 and < 512 } || text.Split(Separator) is not [var purchase, var product, var device, var signature]
            || purchase.Length == 0 || product.Length == 0 || device.Length == 0)
        {
            return null;
        }
        var base64 = signature.Replace('-', '+').Replace('_', '/');
        base64 = base64.PadRight(base64.Length + (4 - base64.Length % 4) % 4, '=');
        var bytes = new byte[base64.Length];
        return Convert.TryFromBase64String(base64, bytes, out var written) ? new PurchaseReceipt(purchase, product, device, bytes[..written]) : null;
    }
}
