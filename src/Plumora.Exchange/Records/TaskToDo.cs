namespace Plumora.Exchange.Records;

/// <summary>The task handed to the earn screen; in memory only.</summary>
public sealed class TaskToDo
{
    public readonly string? Url;
    public readonly string? CreatorId;
    public readonly TaskType TaskType;

    public TaskToDo(string? url, string? creatorId, TaskType taskType)
    {
        Url = url;
        CreatorId = creatorId;
        TaskType = taskType;
    }
}
