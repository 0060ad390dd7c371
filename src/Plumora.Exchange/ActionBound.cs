using System.Diagnostics;
using Plumora.DocDb.Errors;

namespace Plumora.Exchange;

/// <summary>
/// The time one user action (a sign-in, an order, a referral) has with the store, its reads and its write
/// together: each step gets what the steps before it left, so the user waits one store bound, not one per step.
/// </summary>
public sealed class ActionBound
{
    private readonly long _started = Stopwatch.GetTimestamp();

    private ActionBound(TimeSpan bound) => Bound = bound;

    public TimeSpan Bound { get; }

    public TimeSpan Remaining
    {
        get
        {
            var left = Bound - Stopwatch.GetElapsedTime(_started);
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    public static ActionBound Start(TimeSpan bound) => new(bound);

    /// <summary>
    /// Waits for a step that leaves nothing half done when it is given up: a read, or the adding of a document
    /// whose late arrival the next try finds (an account, a completed-tasks record, an empty task document).
    /// </summary>
    public async Task<T> Within<T>(Task<T> step, string what)
    {
        try
        {
            return await step.WaitAsync(Remaining);
        }
        catch (TimeoutException)
        {
            // Its outcome no longer reaches anyone; it must not surface as an unobserved fault.
            _ = step.ContinueWith(static task => task.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw Expired(what);
        }
    }

    public StoreTimeoutException Expired(string what) => new($"{what} did not succeed within {Bound.TotalSeconds:0.##} s");
}
