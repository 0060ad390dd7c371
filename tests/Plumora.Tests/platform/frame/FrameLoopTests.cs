/*
 * Drives a FrameLoop by hand and checks when routines, delays, work from other threads and focus
 * events reach their callers. The clock is a ManualClock with 0.1 s frames, so time is counted in
 * RunFrame calls instead of waited for. The thread that runs the test plays the UI thread, because
 * it is the one that calls RunFrame.
 */
using System.Collections;
using Plumora.Platform.Frame;

namespace Plumora.Tests.Platform.Frame;

public class FrameLoopTests
{
    private readonly ManualClock _clock = new(frameTime: 0.1f);
    private readonly FrameLoop _loop;

    public FrameLoopTests() => _loop = new FrameLoop(_clock);

    private IEnumerator Steps(List<long> frames)
    {
        // Endless on purpose: only Stop ends the routine, so the recorded frames show exactly when
        // it was stepped.
        while (true)
        {
            frames.Add(_loop.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_takes_its_first_step_on_the_frame_after_it_started_and_none_after_it_stopped()
    {
        var frames = new List<long>();
        _loop.RunFrame();
        var routine = _loop.StartRoutine(Steps(frames));
        Assert.Empty(frames);
        _loop.RunFrame();
        _loop.RunFrame();
        routine.Stop();
        _loop.RunFrame();
        // Started after frame 1, it steps in frames 2 and 3; frame 4 comes after Stop and adds
        // nothing.
        Assert.Equal(new long[] { 2, 3 }, frames);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_delay_completes_on_the_loops_clock_and_its_continuation_runs_on_the_ui_thread()
    {
        var uiThread = Environment.CurrentManagedThreadId;
        var done = new List<(long Frame, int Thread)>();
        _loop.Invoke(() => Run());
        for (var i = 0; i < 6; i++) _loop.RunFrame();
        // 500 ms at 0.1 s a frame is due on frame 5. The sixth frame shows that it completes only
        // once.
        Assert.Equal(new[] { (5L, uiThread) }, done);

        async void Run()
        {
            await _loop.Delay(TimeSpan.FromMilliseconds(500));
            done.Add((_loop.FrameCount, Environment.CurrentManagedThreadId));
        }
    }

    [Fact]
    public void Work_finished_on_another_thread_comes_back_to_the_loop()
    {
        var uiThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var started = _loop.Invoke(() => Run());
        // Leaves the worker's 10 ms ample time to pass, yet the continuation must wait until a
        // frame is run.
        Thread.Sleep(50);
        Assert.Null(resumedOn);
        // The bound makes a lost continuation fail the test instead of hanging it.
        for (var i = 0; i < 1000 && resumedOn == null; i++)
        {
            _loop.RunFrame();
            _loop.WaitForWork(TimeSpan.FromMilliseconds(10));
        }
        Assert.Equal(uiThread, resumedOn);
        Assert.True(started.IsCompletedSuccessfully);

        async Task Run()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Focus_changes_reach_handlers_only_when_the_focus_really_changes()
    {
        var seen = new List<bool>();
        _loop.FocusChanged += seen.Add;
        _loop.SetFocus(false);
        _loop.SetFocus(false);
        _loop.SetFocus(true);
        // The first SetFocus(false) counts as a change, so the loop starts out focused; the
        // repeated one is silent.
        Assert.Equal(new[] { false, true }, seen);
    }
}
