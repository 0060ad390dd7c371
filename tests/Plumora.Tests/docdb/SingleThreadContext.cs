/*
 * Runs posted callbacks one at a time, in order, on a single background thread. That thread
 * installs the context as its current one, so an await inside the work comes back through Post to
 * the same thread. RunAsync brings the result or the exception out to the caller as a task, and
 * Dispose ends the loop.
 */
using System.Collections.Concurrent;

namespace Plumora.Tests.DocDb;

/// <summary>A synchronization context with one thread of its own, like the app's UI thread.</summary>
internal sealed class SingleThreadContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = [];
    private readonly Thread _thread;

    public SingleThreadContext()
    {
        _thread = new Thread(() =>
        {
            SetSynchronizationContext(this);
            // Blocks while the queue is empty and ends once adding is complete and the queue is
            // drained.
            foreach (var (callback, state) in _queue.GetConsumingEnumerable())
            {
                callback(state);
            }
        })
        { IsBackground = true, Name = "test UI thread" };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public Task<T> RunAsync<T>(Func<Task<T>> work)
    {
        // Keeps the caller's continuation from running inline on this thread, where it would hold
        // up the queue and could end up waiting for itself in Dispose.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async _ =>
        {
            try
            {
                done.SetResult(await work());
            }
            catch (Exception error)
            {
                // The posted lambda is async void, so an exception not caught here would be thrown
                // on the context's thread instead of reaching the caller.
                done.SetException(error);
            }
        }, null);
        return done.Task;
    }

    public void Dispose()
    {
        // Callbacks already queued still run, but a later Post throws. The wait is limited to 10
        // s, so a stuck callback cannot hang the test.
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
