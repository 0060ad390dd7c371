using Plumora.DocDb.Feed;
using Plumora.DocDb.Wire;

namespace Plumora.Server;

/// <summary>
/// One read of the process's listener (or a heartbeat: no rows) as it is handed to the phones' streams, each of
/// which picks what its phone is shown; the frames that many phones send alike are encoded once.
/// </summary>
internal sealed class FanOutItem(SortedRows rows, long floor)
{
    private byte[]? _everyone;
    private byte[]? _floorOnly;

    public SortedRows Rows { get; } = rows;

    public long Floor { get; } = floor;

    /// <summary>The frame of these rows (<see cref="PhoneView.Shown"/>), with the read's floor.</summary>
    public byte[] Frame(List<FeedRow> shown) => ReferenceEquals(shown, Rows.Everyone)
        ? LazyInitializer.EnsureInitialized(ref _everyone, () => FeedWire.Frame(shown, Floor, caughtUp: false))
        : FeedWire.Frame(shown, Floor, caughtUp: false);

    /// <summary>The floor alone, for a phone shown nothing for a while: it tells the phone that the line is alive.</summary>
    public byte[] FloorOnly => LazyInitializer.EnsureInitialized(ref _floorOnly, () => FeedWire.Frame([], Floor, caughtUp: false));
}
