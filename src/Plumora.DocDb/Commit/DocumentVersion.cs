using System.Runtime.CompilerServices;

namespace Plumora.DocDb.Commit;

/// <summary>
/// What a whole-document read depends on. Each stored row carries the version of the commit that last wrote
/// it, and no commit's version is ever used twice, so the document's own version and its rows' (name, version)
/// pairs change whenever anything of the document does; the fingerprint folds them into one number (0: no document).
/// </summary>
internal struct DocumentVersion
{
    private ulong _hash;

    public DocumentVersion(long documentVersion) => _hash = Mix(0x9E3779B97F4A7C15UL ^ (ulong)documentVersion);

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(string field, long version)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in field)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        _hash = Mix(_hash ^ Mix(hash ^ (ulong)version));
    }

    public readonly long Fingerprint => _hash == 0 ? 1 : (long)_hash;

    // The finaliser of SplitMix64: every input bit reaches every output bit.
    private static ulong Mix(ulong value)
    {
        value = (value ^ (value >> 30)) * 0xBF58476D1CE4E5B9UL;
        value = (value ^ (value >> 27)) * 0x94D049BB133111EBUL;
        return value ^ (value >> 31);
    }
}
