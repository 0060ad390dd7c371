namespace Plumora.DocDb.Feed;

/// <summary>One collection's count of wake-ups, and the task its next one completes; guarded by its watch's lock.</summary>
internal class CollectionWake
{
    public long Generation { get; private set; }

    public TaskCompletionSource Next { get; private set; } = NewNext();

    /// <returns>The task to complete, outside the lock.</returns>
    public TaskCompletionSource Advance()
    {
        var woken = Next;
        Generation++;
        Next = NewNext();
        return woken;
    }

    private static TaskCompletionSource NewNext() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
