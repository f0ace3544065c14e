using System.Collections;
using System.Collections.Concurrent;

namespace Pellix.Platform;

/// <summary>What a frame task's routine may yield, besides <c>null</c> (= the next frame).</summary>
public static class Wait
{
    /// <summary>Resume at the end of the current frame, after rendering.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Resume in the next frame.</summary>
    public static readonly object? NextFrame = null;

    // A wait holds only its length, so one object serves every routine that waits that long; past this
    // many lengths (a game would have to wait random times) they are made afresh.
    private const int MostKeptWaits = 256;
    private static readonly ConcurrentDictionary<float, WaitSeconds> KeptWaits = new();

    /// <summary>Resume once this many seconds of game time (scaled) have passed.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        if (KeptWaits.TryGetValue(seconds, out var wait))
            return wait;
        wait = new WaitSeconds(seconds);
        if (KeptWaits.Count < MostKeptWaits)
            KeptWaits.TryAdd(seconds, wait);
        return wait;
    }

    private sealed class EndOfFrameMarker;
}

public sealed record WaitSeconds(float Seconds);

/// <summary>Handle of a running frame task; stopping it ends the routine where it waits.</summary>
public sealed class FrameTask
{
    internal FrameTask(IEnumerator routine, Component? owner)
    {
        Routine = routine;
        Owner = owner;
    }

    /// <summary>Null once the task has ended: a handle kept in a field must not keep what the routine held.</summary>
    internal IEnumerator? Routine { get; private set; }
    internal Component? Owner { get; }
    internal double ResumeAtGameTime { get; set; }
    internal int NotBeforeFrame { get; set; }
    internal FrameTask? WaitingFor { get; set; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Routine = null;
        WaitingFor = null;
        Owner?.OwnedTasks?.Remove(this);
    }
}

/// <summary>Steps the scene's frame tasks: after Update, and again at the end of the frame.</summary>
public sealed class FrameTaskRunner
{
    private readonly Scene _scene;
    private List<FrameTask> _frameWaiters = [];
    private List<FrameTask> _endOfFrameWaiters = [];
    private List<FrameTask> _spare = [];
    private List<FrameTask> _spareEndOfFrame = [];

    internal FrameTaskRunner(Scene scene) => _scene = scene;

    /// <summary>Tasks still running: tests check that none outlives what it served.</summary>
    internal int RunningCount
    {
        get
        {
            var running = 0;
            foreach (var task in _frameWaiters)
                running += task.IsRunning ? 1 : 0;
            foreach (var task in _endOfFrameWaiters)
                running += task.IsRunning ? 1 : 0;
            return running;
        }
    }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public FrameTask Start(IEnumerator routine, Component? owner = null)
    {
        if (owner is { IsDestroyed: true })
            throw new InvalidOperationException($"Cannot start a task on the destroyed component {owner.GetType().Name}.");
        var task = new FrameTask(routine, owner);
        if (owner is not null)
            (owner.OwnedTasks ??= []).Add(task);
        Step(task);
        return task;
    }

    internal void ResumeFrame()
    {
        var current = _frameWaiters;
        _frameWaiters = _spare;
        var frame = _scene.Time.FrameCount;
        var now = _scene.Time.GameTimePrecise;
        foreach (var task in current)
        {
            if (!task.IsRunning)
                continue;
            var due = frame >= task.NotBeforeFrame && now >= task.ResumeAtGameTime
                && (task.WaitingFor is null || !task.WaitingFor.IsRunning);
            if (due)
                Step(task);
            else
                _frameWaiters.Add(task);
        }
        current.Clear();
        _spare = current;
    }

    internal void ResumeEndOfFrame()
    {
        var current = _endOfFrameWaiters;
        _endOfFrameWaiters = _spareEndOfFrame;
        foreach (var task in current)
            if (task.IsRunning)
                Step(task);
        current.Clear();
        _spareEndOfFrame = current;
    }

    private void Step(FrameTask task)
    {
        var routine = task.Routine!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"frame task {routine.GetType().Name} failed: {e}");
            more = false;
        }
        // The routine may have stopped its own task, or destroyed its owner, while it ran.
        if (!task.IsRunning)
            return;
        if (!more)
        {
            task.Stop();
            return;
        }

        task.WaitingFor = null;
        task.ResumeAtGameTime = 0;
        task.NotBeforeFrame = _scene.Time.FrameCount + 1;
        switch (routine.Current)
        {
            case null:
                _frameWaiters.Add(task);
                break;
            case WaitSeconds wait:
                task.ResumeAtGameTime = _scene.Time.GameTimePrecise + wait.Seconds;
                _frameWaiters.Add(task);
                break;
            case FrameTask other:
                task.WaitingFor = other;
                _frameWaiters.Add(task);
                break;
            case IEnumerator nested:
                task.WaitingFor = Start(nested, task.Owner);
                _frameWaiters.Add(task);
                break;
            default:
                if (ReferenceEquals(routine.Current, Wait.EndOfFrame))
                    _endOfFrameWaiters.Add(task);
                else
                    _frameWaiters.Add(task);
                break;
        }
    }
}
