/*
 * Checks the background worker's delivery and failure handling, then the headless host's scripted
 * presses and fixed clock. The worker tests run a job, join it with a 10 s limit and look at what
 * it delivered or logged. The host tests advance frames and read the results from the scene.
 */
namespace Pellix.Platform.Tests;

public sealed class WorkerAndHostTests
{
    [Fact]
    public void After_stop_returns_no_delivery_runs_even_when_the_job_was_about_to_deliver()
    {
        using var atCheck = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var delivered = 0;
        var worker = Worker.Start("test", ctx =>
        {
            Assert.True(ctx.TryDeliver(() => delivered++));
            atCheck.Set();
            release.Wait();
            // The stop came between the job's last check and this delivery.
            ctx.TryDeliver(() => delivered++);
        });

        atCheck.Wait();
        // The stop is requested while the job is held between its two deliveries, and only then is
        // the job released. The second TryDeliver must skip its action, leaving the count at 1;
        // releasing first would make the outcome a race.
        worker.Stop();
        release.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, delivered);
        Assert.True(worker.StopRequested);
    }

    [Fact]
    public void A_failing_job_is_logged_not_thrown()
    {
        using var capture = Log.StartCapture();
        var worker = Worker.Start("failing", _ => throw new InvalidOperationException("bad job"));
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Contains(capture.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("bad job"));
    }

    private sealed class TapRecorder : Component
    {
        public readonly List<(int Frame, Vec2 Viewport)> Taps = [];

        protected override void Update()
        {
            if (Scene.Input.PointerPressed)
                Taps.Add((Time.FrameCount, Scene.Input.PointerViewportPosition));
        }
    }

    [Fact]
    public void Scripted_presses_arrive_in_their_frame_at_their_viewport_point()
    {
        using var host = new HeadlessHost();
        var recorder = host.Scene.CreateNode("r").AddComponent<TapRecorder>();
        host.PressAt(3, new Vec2(0.25f, 0.75f));
        host.PressAt(5, new Vec2(1, 0));

        // RunUntil ends once the second tap is recorded, so the clock still shows frame 5 below;
        // 100 only bounds the run.
        Assert.True(host.RunUntil(() => recorder.Taps.Count == 2, 100));
        Assert.Equal(5, host.Scene.Time.FrameCount);
        Assert.Equal([(3, new Vec2(0.25f, 0.75f)), (5, new Vec2(1, 0))], recorder.Taps);
    }

    [Fact]
    public void Run_seconds_uses_the_fixed_frame_time()
    {
        using var host = new HeadlessHost();
        host.RunSeconds(2);
        // The default frame lasts 1/60 s, so 2 s make 120 frames.
        Assert.Equal(120, host.Scene.Time.FrameCount);
        Assert.Equal(2f, host.Scene.Time.GameTime, 3);
        Assert.Equal(1f / 60, host.Scene.Time.DeltaTime, 6);
    }
}
