/*
 * Names the states of a TimeStampValue; Empty stays first because default must mean empty.
 */
namespace Plumora.Exchange.Records;

public enum TimeStampKind
{
    Empty,
    ServerMarker,
    Time,
    Opaque,
}
