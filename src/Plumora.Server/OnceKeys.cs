using System.Security.Cryptography;
using System.Text;
using Plumora.DocDb.Commit;

namespace Plumora.Server;

/// <summary>The document in <see cref="ServiceCollections.Once"/> that stands for one thing that may happen once.</summary>
internal static class OnceKeys
{
    /// <summary>The device was credited for this item (a video link or a creator) of this kind.</summary>
    public static DocumentKey Credit(string device, string kind, string item) => Of("credit", device, kind, item);

    /// <summary>The purchase of this receipt was credited.</summary>
    public static DocumentKey Receipt(string purchaseId) => Of("receipt", purchaseId);

    /// <summary>The name has its completed-tasks document.</summary>
    public static DocumentKey DoneList(string userName) => Of("name", userName);

    private static DocumentKey Of(params string[] parts) =>
        new(ServiceCollections.Once, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', parts))))[..40]);
}
