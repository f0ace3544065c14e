/*
 * Pins down when frame tasks take their steps, by running IEnumerator routines on a headless
 * scene. Most tests start a routine through the scene's task runner or through a component that
 * owns it, advance whole frames with the host, and compare what the routine wrote into captured
 * locals with an expected order or frame number. A start runs the routine to its first yield at
 * once, so expected counts include one step before any frame has passed. xUnit builds a new
 * instance for every test case, so the host's clock and time scale do not carry over from one to
 * the next.
 */
using System.Collections;

namespace Pellix.Platform.Tests;

public sealed class FrameTaskTests : IDisposable
{
    /// <summary>
    /// With 0.1 s frames a wait in seconds becomes a small whole number of frames: 1 s is 10 of
    /// them at time scale 1.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    private sealed class Owner : Component;

    /// <summary>Starts the routine it is given from its next Update.</summary>
    private sealed class Starter : Component
    {
        /// <summary>
        /// A factory rather than an enumerator, so the routine is created inside the Update that
        /// starts it. Null means nothing is waiting to be started.
        /// </summary>
        public Func<IEnumerator>? Routine;

        protected override void Update()
        {
            if (Routine is { } routine)
            {
                // Cleared so that the next Update does not start the routine a second time.
                Routine = null;
                StartTask(routine());
            }
        }
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var steps = new List<string>();
        // Start runs the routine up to its first yield, so "first" is logged before any frame. The
        // single frame after it resumes past the yield and reaches the end, which turns IsRunning
        // false.
        var task = _host.Scene.Tasks.Start(Routine());
        Assert.Equal(["first"], steps);
        Assert.True(task.IsRunning);

        _host.RunFrame();
        Assert.Equal(["first", "second"], steps);
        Assert.False(task.IsRunning);

        IEnumerator Routine()
        {
            steps.Add("first");
            yield return null;
            steps.Add("second");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_task_kept_after_it_ended_or_was_stopped_holds_nothing_its_routine_held(bool stopped)
    {
        // With 2 steps the start takes the first yield, frame 1 the second, and frame 2 leaves the
        // loop and ends the routine, inside the 3 frames run. With 1000 steps it is still
        // suspended then, so only Stop can end it.
        var (task, held) = StartHolding(_host.Scene.Tasks, stopped ? 1000 : 2);
        _host.RunFrames(3);
        if (stopped)
            task.Stop();
        // The second collection picks up what finalizers released after the first. The task is
        // read again below and so stays reachable; the payload can only be gone if the task let go
        // of its routine.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(task.IsRunning);
        Assert.False(held.IsAlive);
    }

    // Apart, so the test's own frame holds no reference to what the routine holds.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (FrameTask Task, WeakReference Held) StartHolding(FrameTaskRunner tasks, int frames)
    {
        var payload = new byte[1024];
        return (tasks.Start(Routine(payload, frames)), new WeakReference(payload));

        static IEnumerator Routine(byte[] payload, int frames)
        {
            for (var i = 0; i < frames; i++)
                yield return null;
            // Using the payload after the last yield keeps it in the suspended routine's state, so
            // a task that held on to its enumerator would hold the array too.
            payload[0] = 1;
        }
    }

    [Theory]
    [InlineData(1f, 10)]  // 1 s at 0.1 s frames
    [InlineData(2f, 5)]   // game time runs twice as fast
    public void Wait_seconds_counts_game_time(float timeScale, int expectedFrame)
    {
        _host.Scene.Time.TimeScale = timeScale;
        var resumedAt = -1;
        _host.Scene.Tasks.Start(Routine());
        _host.RunFrames(20);
        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Routine()
        {
            // Just under 1 s, so that rounding in the sum of ten 0.1 s frames cannot push the
            // resume into frame 11. At scale 2 a frame counts as 0.2 s and the wait ends in frame
            // 5.
            yield return Wait.Seconds(1f - 1e-4f);
            resumedAt = _host.Scene.Time.FrameCount;
        }
    }

    /// <summary>
    /// The tiny negative shows that no tolerance is given below zero. NaN needs its own case
    /// because a plain "less than zero" comparison is false for it.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(-1e-6f)]
    [InlineData(float.NaN)]
    public void A_negative_or_undefined_time_scale_is_refused_and_the_old_one_kept(float timeScale)
    {
        _host.Scene.Time.TimeScale = 0.5f;
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Scene.Time.TimeScale = timeScale);
        Assert.Equal(0.5f, _host.Scene.Time.TimeScale);
    }

    [Fact]
    public void Wait_seconds_never_ends_while_time_stands_still_but_next_frame_waits_do()
    {
        // At scale 0 a frame adds no game time, so 50 frames leave the 0.1 s wait where it was,
        // while a null yield depends on frames alone. Counting's start stops at its first yield
        // without counting, hence exactly 50.
        _host.Scene.Time.TimeScale = 0;
        var timed = false;
        var frames = 0;
        _host.Scene.Tasks.Start(Timed());
        _host.Scene.Tasks.Start(Counting());
        _host.RunFrames(50);
        Assert.False(timed);
        Assert.Equal(50, frames);

        _host.Scene.Time.TimeScale = 1;
        // Two frames give 0.2 s of game time, which leaves room for rounding around the 0.1 s
        // wait.
        _host.RunFrames(2);
        Assert.True(timed);

        IEnumerator Timed()
        {
            yield return Wait.Seconds(0.1f);
            timed = true;
        }

        IEnumerator Counting()
        {
            while (true)
            {
                yield return null;
                frames++;
            }
        }
    }

    [Fact]
    public void End_of_frame_resumes_after_the_frame_work_and_next_frame_in_the_following_frame()
    {
        var log = new List<string>();
        _host.Scene.Tasks.Start(Routine());
        _host.RunFrames(3);
        // The start comes before any frame, hence 0, and the first end of frame belongs to frame
        // 1. The null yield made there resumes in frame 2, early enough to still catch that
        // frame's end.
        Assert.Equal(["start@0", "eof@1", "next@2", "eof@2", "eof@3"], log);

        IEnumerator Routine()
        {
            log.Add($"start@{_host.Scene.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"eof@{_host.Scene.Time.FrameCount}");
            yield return null;
            log.Add($"next@{_host.Scene.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"eof@{_host.Scene.Time.FrameCount}");
            // Waiting for the end of frame from inside the end of frame means the next one.
            yield return Wait.EndOfFrame;
            log.Add($"eof@{_host.Scene.Time.FrameCount}");
        }
    }

    [Fact]
    public void Stopping_by_handle_and_destroying_the_owner_both_end_a_task()
    {
        var owner = _host.Scene.CreateNode("owner").AddComponent<Owner>();
        var counts = new int[3];
        var stopped = owner.StartTask(Count(0));
        owner.StartTask(Count(1));
        owner.StartTask(Count(2));

        _host.RunFrames(2);
        owner.StopTask(stopped);
        _host.RunFrames(2);
        // Destroy does not end the tasks on the spot: the first of the next three frames still
        // steps slots 1 and 2, and the other two show that they have stopped.
        owner.Node.Destroy();
        _host.RunFrames(3);

        Assert.Equal(3, counts[0]);   // start + 2 frames
        // Start + 4 frames + the frame of the destroy call: every task of the owner ends with it.
        Assert.Equal([6, 6], counts[1..]);
        Assert.False(stopped.IsRunning);

        IEnumerator Count(int slot)
        {
            while (true)
            {
                counts[slot]++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_task_started_in_an_update_takes_its_next_step_in_the_next_frame()
    {
        var frames = new List<int>();
        _host.Scene.CreateNode("starter").AddComponent<Starter>().Routine = Routine;
        _host.RunFrames(4);
        // The Update of frame 1 starts the routine and its first step logs 1 right there. Were the
        // runner to step it again later in that frame, the list would begin 1, 1.
        Assert.Equal([1, 2, 3], frames);

        IEnumerator Routine()
        {
            frames.Add(_host.Scene.Time.FrameCount);
            yield return null;
            frames.Add(_host.Scene.Time.FrameCount);
            yield return null;
            frames.Add(_host.Scene.Time.FrameCount);
        }
    }

    [Fact]
    public void A_task_can_wait_for_a_nested_routine()
    {
        var log = new List<string>();
        _host.Scene.Tasks.Start(Outer());
        _host.RunFrames(5);
        Assert.Equal(["outer", "inner", "inner done", "outer done"], log);

        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an enumerator suspends Outer until Inner has run out. The test fixes only
            // the order of the entries, not the frames they fall in.
            yield return Inner();
            log.Add("outer done");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended_without_breaking_the_frame()
    {
        // Opened before the failing step so that its log entry is caught. The exception comes in
        // the frame and not in Start, because the first step stops at the yield; RunFrame must
        // return normally for the test to go on.
        using var capture = Log.StartCapture();
        var task = _host.Scene.Tasks.Start(Failing());
        _host.RunFrame();
        Assert.False(task.IsRunning);
        Assert.Contains(capture.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("boom"));

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void The_running_count_counts_each_waiting_task_once_and_an_ended_task_leaves_its_owner()
    {
        var tasks = _host.Scene.Tasks;
        var owner = _host.Scene.CreateNode("owner").AddComponent<Owner>();
        Assert.Equal(0, tasks.RunningCount);
        // The three tasks wait in three different ways, for the next frame, the end of the frame
        // and a time, so the count is checked across all of these.
        var nextFrame = owner.StartTask(Steps(null, 2));
        var endOfFrame = owner.StartTask(Steps(Wait.EndOfFrame, 2));
        var stopped = owner.StartTask(Steps(Wait.Seconds(10), 1));
        Assert.Equal(3, tasks.RunningCount);
        Assert.Equal([nextFrame, endOfFrame, stopped], owner.OwnedTasks!);

        // Stopping takes effect at once: the count falls from 3 to 2 and the owner's list shrinks
        // before another frame runs.
        owner.StopTask(stopped);
        Assert.Equal(2, tasks.RunningCount);
        Assert.Equal([nextFrame, endOfFrame], owner.OwnedTasks!);
        // The start used up the first of two yields, so both remaining tasks end during frame 2;
        // the third frame is a margin.
        _host.RunFrames(3);
        Assert.Equal(0, tasks.RunningCount);
        Assert.Empty(owner.OwnedTasks!);

        static IEnumerator Steps(object? wait, int count)
        {
            for (var i = 0; i < count; i++)
                yield return wait;
        }
    }
}
