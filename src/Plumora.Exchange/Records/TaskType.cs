/*
 * Tells like tasks from follow tasks, as when IsHandedOutOpen picks a pool.
 */
namespace Plumora.Exchange.Records;

public enum TaskType
{
    Follow = 0,
    Like = 1,
}
