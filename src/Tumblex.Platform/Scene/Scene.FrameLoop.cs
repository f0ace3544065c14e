using System.Diagnostics;

namespace Pellix.Platform;

// The frame loop, in a fixed order: the UI takes the pointer, Start of new components, physics steps (each after
// the FixedUpdate pass), the Update pass, frame tasks, tweens, render, end-of-frame tasks, deferred destruction.
public sealed partial class Scene
{
    private readonly UiInput _uiInput;
    private readonly List<Component> _pendingStart = [];
    private readonly ComponentPass _updates = new(fixedUpdate: false);
    private readonly ComponentPass _fixedUpdates = new(fixedUpdate: true);

    /// <summary>True while the frame loop is inside the given phase; tasks use it to pick their resume point.</summary>
    internal bool InEndOfFramePhase { get; private set; }

    /// <summary>Runs one frame. <paramref name="render"/> is the host's drawing, called in the render slot.</summary>
    public void RunFrame(float unscaledDelta, double realTimeSinceStartup, Action? render = null)
    {
        var frameStart = Stopwatch.GetTimestamp();
        Current = this;
        Time.BeginFrame(unscaledDelta, realTimeSinceStartup);

        _uiInput.BeginFrame();
        var logicStart = Stopwatch.GetTimestamp();
        RunPendingStarts();
        var physicsStart = Stopwatch.GetTimestamp();
        Physics.CallbackTicks = 0;
        Physics.Simulate(Time.DeltaTime);
        var physicsEnd = Stopwatch.GetTimestamp();
        _updates.Run();
        Tasks.ResumeFrame();
        Tweens.Advance();
        var logicEnd = Stopwatch.GetTimestamp();
        render?.Invoke();
        Screen.Flush(ScreenDevice);
        InEndOfFramePhase = true;
        var endOfFrameStart = Stopwatch.GetTimestamp();
        try
        {
            Tasks.ResumeEndOfFrame();
        }
        finally
        {
            InEndOfFramePhase = false;
        }
        var endOfFrameEnd = Stopwatch.GetTimestamp();
        FlushDestroyQueue();
        RunPendingReclaim();
        Input.EndFrame();
        var physics = physicsEnd - physicsStart - Physics.CallbackTicks;
        var logic = logicEnd - logicStart - physics + (endOfFrameEnd - endOfFrameStart);
        LastFrame = new FramePhases(Seconds(physics), Seconds(logic), Seconds(Stopwatch.GetTimestamp() - frameStart));
    }

    /// <summary>Where the last frame's time went.</summary>
    public FramePhases LastFrame { get; private set; }

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    private void RunPendingStarts()
    {
        // Components started here may add more components; those start in the same pass.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || !c.IsEnabledInScene)
                    continue;
                c.Started = true;
                c.RunStart();
            }
        }
    }

    /// <summary>FixedUpdate of every live component that has one; the physics world calls it before each step.</summary>
    internal void RunFixedUpdates() => _fixedUpdates.Run();

    private void FlushDestroyQueue()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
            _destroyQueue[i].DestroyImmediate();
        _destroyQueue.Clear();
    }

    internal void OnComponentEnabled(Component c)
    {
        if (!c.Started)
            _pendingStart.Add(c);
        if (c.HasUpdate)
            _updates.Add(c);
        if (c.HasFixedUpdate)
            _fixedUpdates.Add(c);
    }

    internal void OnComponentDisabled() => LeavePasses();

    /// <summary>Disabled and destroyed components leave the passes before the next one runs.</summary>
    private void LeavePasses()
    {
        _updates.MarkChanged();
        _fixedUpdates.MarkChanged();
    }
}
