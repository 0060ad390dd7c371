using System.Diagnostics;
using Plumora.DocDb.Errors;

namespace Plumora.DocDb.Api;

/// <summary>The moment by which one store call, all its attempts together, has to be over.</summary>
internal readonly struct CallDeadline
{
    private readonly long _end;

    private CallDeadline(TimeSpan bound)
    {
        Bound = bound;
        _end = Stopwatch.GetTimestamp() + (long)(bound.TotalSeconds * Stopwatch.Frequency);
    }

    public TimeSpan Bound { get; }

    public TimeSpan Remaining =>
        TimeSpan.FromSeconds(Math.Max(0, _end - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);

    public static CallDeadline Start(TimeSpan bound) => new(bound);

    public bool Allows(TimeSpan wait) => Remaining > wait;

    public StoreTimeoutException Expired(string what, Exception? lastError = null) =>
        new($"{what} did not succeed within {Bound.TotalSeconds:0.##} s", lastError);

    /// <summary>Waits for the task until the deadline; false when the deadline came first (the task goes on alone).</summary>
    public async Task<bool> WaitAsync(Task task)
    {
        using var timer = new CancellationTokenSource();
        var finished = await Task.WhenAny(task, Task.Delay(Remaining, timer.Token)).ConfigureAwait(false) == task;
        if (finished)
        {
            await timer.CancelAsync().ConfigureAwait(false);
        }
        else
        {
            // Its outcome no longer reaches anyone; it must not surface as an unobserved fault.
            _ = task.ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        return finished;
    }
}
