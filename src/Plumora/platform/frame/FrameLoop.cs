using System.Collections;

namespace Plumora.Platform.Frame;

/// <summary>
/// The UI thread of one app. Each frame: queued continuations, due delays, routines,
/// per-frame updates of enabled components, then layout.
/// </summary>
public sealed class FrameLoop
{
    [ThreadStatic] private static FrameLoop? _current;

    private readonly FrameSynchronizationContext _context;
    private readonly List<Routine> _routines = new();
    private readonly List<(Routine Routine, long StartFrame)> _startedRoutines = new();
    private readonly List<Component> _components = new();
    // Copies to step through, kept from frame to frame so that a frame allocates nothing.
    private readonly List<Routine> _steppingRoutines = new();
    private readonly List<Component> _updatingComponents = new();
    private readonly List<TaskCompletionSource> _dueDelays = new();
    private readonly Action<Exception> _reportContinuation;
    private readonly List<Action> _layoutPasses = new();
    private readonly List<(double DueTime, TaskCompletionSource Completion)> _delays = new();
    // What a post wakes the idle UI thread with; a plain monitor, so the loop owns nothing to dispose.
    private readonly object _wakeGate = new();
    private bool _woken;

    public FrameLoop(IClock clock)
    {
        Clock = clock;
        _context = new FrameSynchronizationContext(this);
        _reportContinuation = e => Report("continuation", e);
    }

    /// <summary>The loop whose frame or scope is running on this thread.</summary>
    public static FrameLoop? Current => _current;

    public IClock Clock { get; }

    public long FrameCount { get; private set; }

    public SynchronizationContext Context => _context;

    /// <summary>Whatever owns the loop (the app environment), found through the loop running on this thread.</summary>
    public object? Owner { get; set; }

    /// <summary>Where errors of continuations, routines and updates go; they never stop the loop.</summary>
    public Action<string, Exception>? UnhandledError { get; set; }

    /// <summary>Raised on the UI thread when the app gains (true) or loses (false) input focus.</summary>
    public event Action<bool>? FocusChanged;

    public bool HasFocus { get; private set; } = true;

    public void Register(Component component) => _components.Add(component);

    public void AddLayoutPass(Action layout) => _layoutPasses.Add(layout);

    /// <summary>Starts a routine; its first step runs on the next frame.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var routine = new Routine(steps);
        _startedRoutines.Add((routine, FrameCount));
        return routine;
    }

    /// <summary>A wait on the loop's clock that completes on the UI thread.</summary>
    public Task Delay(TimeSpan span)
    {
        var completion = new TaskCompletionSource();
        _delays.Add((Clock.Time + span.TotalSeconds, completion));
        return completion.Task;
    }

    /// <summary>Reports an app focus change; handlers run now, on the calling (UI) thread.</summary>
    public void SetFocus(bool hasFocus)
    {
        using var scope = Enter();
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        try
        {
            FocusChanged?.Invoke(hasFocus);
        }
        catch (Exception e)
        {
            Report("focus change", e);
        }
    }

    public void RunFrame()
    {
        using var scope = Enter();
        FrameCount++;
        Clock.BeginFrame();
        _context.RunPending(_reportContinuation);
        CompleteDueDelays();
        StepRoutines();
        UpdateComponents();
        foreach (var layout in _layoutPasses) layout();
    }

    /// <summary>Runs code as if on this loop's UI thread: its awaits come back to this loop.</summary>
    public void Invoke(Action action)
    {
        using var scope = Enter();
        action();
    }

    public T Invoke<T>(Func<T> func)
    {
        using var scope = Enter();
        return func();
    }

    /// <summary>Installs this loop as the current one on this thread until the scope is disposed.</summary>
    public Scope Enter() => new(this);

    /// <summary>Blocks the (idle) UI thread until something is posted or the time is up.</summary>
    public void WaitForWork(TimeSpan max)
    {
        if (_context.HasWork) return;
        lock (_wakeGate)
        {
            if (!_woken) Monitor.Wait(_wakeGate, max);
            _woken = false;
        }
    }

    internal void Wake()
    {
        lock (_wakeGate)
        {
            _woken = true;
            Monitor.Pulse(_wakeGate);
        }
    }

    private void CompleteDueDelays()
    {
        if (_delays.Count == 0) return;
        var now = Clock.Time + 1e-9;
        var kept = 0;
        for (var i = 0; i < _delays.Count; i++)
        {
            if (_delays[i].DueTime <= now) _dueDelays.Add(_delays[i].Completion);
            else _delays[kept++] = _delays[i];
        }
        _delays.RemoveRange(kept, _delays.Count - kept);
        foreach (var completion in _dueDelays) completion.TrySetResult();
        _dueDelays.Clear();
    }

    private void StepRoutines()
    {
        for (var i = _startedRoutines.Count - 1; i >= 0; i--)
        {
            if (_startedRoutines[i].StartFrame >= FrameCount) continue;
            _routines.Add(_startedRoutines[i].Routine);
            _startedRoutines.RemoveAt(i);
        }
        _steppingRoutines.Clear();
        _steppingRoutines.AddRange(_routines);
        foreach (var routine in _steppingRoutines)
        {
            try
            {
                routine.Step();
            }
            catch (Exception e)
            {
                Report("routine", e);
            }
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    private void UpdateComponents()
    {
        _components.RemoveAll(c => c.IsDestroyed);
        _updatingComponents.Clear();
        _updatingComponents.AddRange(_components);
        foreach (var component in _updatingComponents)
        {
            if (!component.Enabled || component.IsDestroyed) continue;
            try
            {
                component.Update();
            }
            catch (Exception e)
            {
                Report(component.GetType().Name + ".Update", e);
            }
        }
    }

    private void Report(string where, Exception e)
    {
        if (UnhandledError is { } handler) handler(where, e);
        else Console.Error.WriteLine($"{where}: {e}");
    }

    /// <summary>A value, not an object: entering the loop is part of every frame.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly FrameLoop? _previousLoop;
        private readonly SynchronizationContext? _previousContext;

        internal Scope(FrameLoop loop)
        {
            _previousLoop = _current;
            _previousContext = SynchronizationContext.Current;
            _current = loop;
            SynchronizationContext.SetSynchronizationContext(loop._context);
        }

        public void Dispose()
        {
            _current = _previousLoop;
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}
