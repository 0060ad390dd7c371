using System.Security.Cryptography;

namespace Plumora.DocDb.Commit;

/// <summary>Ids for added documents: 20 random characters of [A-Za-z0-9], about 119 bits.</summary>
internal static class DocumentIds
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string New() => RandomNumberGenerator.GetString(Alphabet, 20);
}
