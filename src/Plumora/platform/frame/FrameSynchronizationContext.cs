using System.Collections.Concurrent;

namespace Plumora.Platform.Frame;

/// <summary>Queues continuations from any thread; the frame loop runs them on the UI thread.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly FrameLoop _loop;

    internal FrameSynchronizationContext(FrameLoop loop) => _loop = loop;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _loop.Wake();
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The UI thread is never blocked on; post instead.");

    public override SynchronizationContext CreateCopy() => this;

    internal bool HasWork => !_queue.IsEmpty;

    /// <summary>Runs the continuations queued so far; those they queue in turn wait for the next frame.</summary>
    internal void RunPending(Action<Exception> onError)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
