using System.Collections;

namespace Plumora.Platform.Frame;

/// <summary>
/// A per-frame routine: an enumerator stepped once per frame by its loop, the first step on the
/// frame after it was started. A step may yield another <see cref="Routine"/> or a <see cref="Task"/>
/// to wait for it.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator _steps;
    private Task? _waitingFor;
    private Routine? _waitingForRoutine;

    internal Routine(IEnumerator steps) => _steps = steps;

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal void Step()
    {
        if (!IsRunning) return;
        if (_waitingFor is { IsCompleted: false } || _waitingForRoutine is { IsRunning: true }) return;
        _waitingFor = null;
        _waitingForRoutine = null;
        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch
        {
            IsRunning = false;
            throw;
        }
        if (!more)
        {
            IsRunning = false;
            return;
        }
        switch (_steps.Current)
        {
            case Task task: _waitingFor = task; break;
            case Routine routine: _waitingForRoutine = routine; break;
        }
    }
}
