/*
 * Tags what a TimeStampValue holds.
 */
namespace Plumora.Records;

public enum TimeStampKind
{
    /// <summary>
    /// Must stay zero, because TimeStampValue.Empty is the default struct.
    /// </summary>
    Empty,
    ServerMarker,
    Time,
    Opaque,
}
