/*
 * Tells follow tasks from like tasks; an unset value is Follow.
 */
namespace Plumora.Records;

public enum TaskType
{
    Follow = 0,
    Like = 1,
}
