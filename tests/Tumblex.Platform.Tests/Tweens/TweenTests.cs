/*
 * Fixes the arithmetic and the lifetime rules of the scene's tween engine, together with the
 * easing curves it uses. The engine tests create tweens over a plain value or a scene node, run
 * whole frames on a headless host, and compare the values written and the callbacks fired with
 * numbers worked out from the frame time. The curve tests call Easing directly and need no frames.
 * Tweens advance only while the host runs frames, so a change made between two runs takes effect
 * at a known point.
 */
namespace Pellix.Platform.Tests;

public sealed class TweenTests : IDisposable
{
    // 0.1 s frames keep the arithmetic readable.
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    private TweenEngine Tweens => _host.Scene.Tweens;

    /// <summary>
    /// Linear easing makes the value easy to predict: after n frames it has covered n · 0.1 /
    /// duration of the way from its start to the end.
    /// </summary>
    private TweenHandle FloatTween(Box box, float end, float duration) =>
        Tweens.Float(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// A class, so the getter and setter lambdas and the test all work on the same value.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        /// <summary>
        /// The values passed to the setter in order, filled only by tests whose setter adds to it.
        /// </summary>
        public readonly List<float> Seen = [];
    }

    [Fact]
    public void Kill_stops_where_it_is_and_never_completes()
    {
        var box = new Box();
        var completed = false;
        var tween = FloatTween(box, 10, 1).OnComplete(() => completed = true);

        // Three frames are 0.3 of the 1 s run to 10, hence 3. The 20 frames after the kill would
        // be more than enough to finish it.
        _host.RunFrames(3);
        tween.Kill();
        var stoppedAt = box.Value;
        _host.RunFrames(20);

        Assert.Equal(3, stoppedAt, 3);
        Assert.Equal(stoppedAt, box.Value);
        Assert.False(completed);
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Killing_an_ended_or_killed_tween_does_nothing()
    {
        var box = new Box();
        var completions = 0;
        var tween = FloatTween(box, 1, 0.2f).OnComplete(() => completions++);
        // The 0.2 s tween ends after two frames, so both kills meet one that has already completed
        // and must leave its state and value alone.
        _host.RunFrames(5);
        tween.Kill();
        tween.Kill();

        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsKilled);
        Assert.Equal(1f, box.Value);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Restart, new[] { 5f, 10f, 5f, 10f, 5f, 10f, 5f, 10f })]
    public void Counted_loops_restart_or_go_back_and_forth(LoopType type, float[] expected)
    {
        var box = new Box();
        var completedAtFrame = -1;
        // A leg of 0.2 s takes two frames, so four loops fill frames 1 to 8 and the last four
        // frames must add nothing. Yoyo counts a leg in either direction as one loop and so
        // finishes at 0. Restart goes from 10 straight to 5, without writing the 0 it starts again
        // from.
        Tweens.Float(() => box.Value, v => { box.Value = v; box.Seen.Add(v); }, 10, 0.2f)
            .SetEase(Ease.Linear).SetLoops(4, type)
            .OnComplete(() => completedAtFrame = _host.Scene.Time.FrameCount);

        _host.RunFrames(12);

        Assert.Equal(expected, box.Seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(8, completedAtFrame);
    }

    [Fact]
    public void Endless_yoyo_keeps_going_and_never_completes()
    {
        var box = new Box();
        var completed = false;
        var tween = Tweens.Float(() => box.Value, v => { box.Value = v; box.Seen.Add(v); }, 1, 0.5f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);

        // These frames cover 200 legs, so rounding error has time to build up. The checks below
        // therefore ask for values near 0 and 1 instead of exact ends.
        _host.RunFrames(1000);
        box.Seen.Clear();
        _host.RunFrames(10); // one second: a full leg up and a full leg down

        Assert.True(tween.IsActive);
        Assert.False(completed);
        Assert.Contains(box.Seen, v => v > 0.95f);
        Assert.Contains(box.Seen, v => v < 0.05f);
        Assert.All(box.Seen, v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void A_delayed_tween_starts_from_the_value_it_finds_when_the_delay_ends()
    {
        var box = new Box { Value = 2 };
        Tweens.Float(() => box.Value, v => { box.Value = v; box.Seen.Add(v); }, 12, 1).SetEase(Ease.Linear).SetDelay(0.25f);
        _host.RunFrame();
        // Changed while the delay is still running. A tween that had read its start when it was
        // created would run from 2 and write 2.5 first, not 4.4.
        box.Value = 4;
        _host.RunFrames(3);

        // Two frames of delay; the third runs the 0.05 s the delay left over, from 4 towards 12.
        Assert.Equal([4.4f, 5.2f], box.Seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Vector3_and_integer_tweens_run_from_their_start_to_their_end()
    {
        var vector = new Vec3(1, 2, 3);
        var number = 10;
        Tweens.Vector3(() => vector, v => vector = v, new Vec3(3, 6, -1), 1).SetEase(Ease.Linear);
        Tweens.Int(() => number, v => number = v, 20, 1).SetEase(Ease.Linear);

        // At 0.3 of the way X is 1 + 2 · 0.3 = 1.6, Y is 2 + 4 · 0.3 = 3.2, Z is 3 − 4 · 0.3 = 1.8
        // and the integer is 13. The end is compared exactly, because the last step must land on
        // the end value itself.
        _host.RunFrames(3);
        Assert.True(Vec3.Distance(new Vec3(1.6f, 3.2f, 1.8f), vector) < 1e-4f, $"{vector}");
        Assert.Equal(13, number);

        _host.RunFrames(7);
        Assert.Equal(new Vec3(3, 6, -1), vector);
        Assert.Equal(20, number);
    }

    [Fact]
    public void Snapping_rounds_every_step_to_whole_units()
    {
        var box = new Box();
        Tweens.Float(() => box.Value, v => { box.Value = v; box.Seen.Add(v); }, 3, 1)
            .SetEase(Ease.Linear).SetSnapping();
        // The unrounded steps are 0.3 apart: 0.3 becomes 0, 0.6 to 1.2 become 1, 1.5 to 2.4 become
        // 2, and the rest 3.
        _host.RunFrames(10);
        Assert.All(box.Seen, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal([0f, 1f, 2f, 3f], box.Seen.Distinct().ToArray());
    }

    [Fact]
    public void Rotation_takes_the_shortest_arc()
    {
        var node = _host.Scene.CreateNode("n");
        node.Rotation = Rotations.Euler(0, 170, 0);
        // From 170° to −170° is 20° by way of 180° but 340° by way of 0°, where forward would
        // point along +Z.
        node.TweenRotation(Rotations.Euler(0, -170, 0), 1).SetEase(Ease.Linear);

        _host.RunFrames(5);
        // Halfway along the short way round is 180°, not 0°.
        var forward = node.Forward;
        Assert.True(forward.Z < -0.99f, $"forward {forward}");
    }

    [Fact]
    public void Completions_run_in_creation_order_after_every_tween_has_moved()
    {
        var order = new List<string>();
        var a = new Box();
        var b = new Box();
        // Both tweens end in the same frame, and each callback logs the other's value. Reading b
        // as 1 from a's callback shows that b had moved before any completion ran. The timer is
        // created last but ends earlier, so creation order counts only among tweens that end
        // together.
        FloatTween(a, 1, 0.3f).OnComplete(() => order.Add($"a b={b.Value}"));
        FloatTween(b, 1, 0.3f).OnComplete(() => order.Add($"b a={a.Value}"));
        Tweens.Timer(0.1f).OnComplete(() => order.Add("timer"));

        _host.RunFrames(5);
        Assert.Equal(["timer", "a b=1", "b a=1"], order);
    }

    [Fact]
    public void A_tween_bound_to_a_node_dies_quietly_with_it()
    {
        var node = _host.Scene.CreateNode("n");
        var completed = false;
        var tween = node.TweenPosition(new Vec3(10, 0, 0), 1).OnComplete(() => completed = true);
        _host.RunFrames(2);
        // The tween is 0.2 s into its 1 s here. The 20 frames that follow outlast the rest, so a
        // completion would show up.
        node.DestroyImmediate();
        _host.RunFrames(20);
        Assert.False(completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Time_scale_slows_tweens_unless_they_ignore_it()
    {
        var scaled = new Box();
        var unscaled = new Box();
        FloatTween(scaled, 1, 1);
        FloatTween(unscaled, 1, 1).SetIgnoreTimeScale();
        // Set after both tweens exist, so the scale must apply to running ones. Four frames give 4
        // · 0.1 · 0.5 = 0.2 scaled and 0.4 unscaled.
        _host.Scene.Time.TimeScale = 0.5f;
        _host.RunFrames(4);
        Assert.Equal(0.2f, scaled.Value, 4);
        Assert.Equal(0.4f, unscaled.Value, 4);
    }

    [Fact]
    public void Smoothed_tweens_stand_still_from_the_first_frame_at_time_scale_0_and_unscaled_ones_run_on()
    {
        Tweens.UseSmoothDeltaTime = true;
        var scaled = new Box();
        var unscaled = new Box();
        FloatTween(scaled, 10, 10);
        FloatTween(unscaled, 10, 10).SetIgnoreTimeScale();
        _host.RunFrames(5);
        // Read from the tween, since the test only asks that the value stays put from the first
        // frame at scale 0. An average over earlier frames would still be above zero there and
        // move it.
        var at = scaled.Value;
        _host.Scene.Time.TimeScale = 0;
        _host.RunFrames(3);

        Assert.Equal(at, scaled.Value);
        // One unit per second over 5 + 3 frames of 0.1 s.
        Assert.Equal(0.8f, unscaled.Value, 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    public void Every_ease_starts_at_0_ends_at_1_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
        // The ends must be exact, and points just inside them must be close, which catches a curve
        // that reaches 0 or 1 only through a special case.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-6f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1 - 1e-6f), 3);
        for (var t = 0f; t < 1; t += 0.01f)
            Assert.True(MathF.Abs(Easing.Evaluate(ease, t + 0.001f) - Easing.Evaluate(ease, t)) < 0.05f, $"{ease} jumps at {t}");
    }

    [Theory]
    [InlineData(Ease.Linear, 0.2500f, 0.5000f, 0.7500f)]
    [InlineData(Ease.InSine, 0.0761f, 0.2929f, 0.6173f)]
    [InlineData(Ease.OutSine, 0.3827f, 0.7071f, 0.9239f)]
    [InlineData(Ease.InOutSine, 0.1464f, 0.5000f, 0.8536f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.2500f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.7500f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.1250f, 0.5000f, 0.8750f)]
    [InlineData(Ease.InCubic, 0.0156f, 0.1250f, 0.4219f)]
    [InlineData(Ease.OutCubic, 0.5781f, 0.8750f, 0.9844f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5000f, 0.9375f)]
    [InlineData(Ease.InBack, -0.0641f, -0.0877f, 0.1826f)]
    [InlineData(Ease.OutBack, 0.8174f, 1.0877f, 1.0641f)]
    [InlineData(Ease.InOutBack, -0.0997f, 0.5000f, 1.0997f)]
    [InlineData(Ease.InElastic, -0.0055f, -0.0156f, 0.0884f)]
    [InlineData(Ease.OutElastic, 0.9116f, 1.0156f, 1.0055f)]
    [InlineData(Ease.InOutElastic, 0.0120f, 0.5000f, 0.9880f)]
    [InlineData(Ease.OutBounce, 0.4727f, 0.7656f, 0.9727f)]
    public void Each_curve_passes_its_quarter_half_and_three_quarter_points(Ease ease, float quarter, float half, float threeQuarters)
    {
        // A float as third argument is a tolerance, not a number of digits; it matches the four
        // decimals of the table. InQuad, for example, gives 0.25² = 0.0625 at the first point.
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 1e-4f);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 1e-4f);
        Assert.Equal(threeQuarters, Easing.Evaluate(ease, 0.75f), 1e-4f);
    }

    [Fact]
    public void A_tween_without_an_ease_of_its_own_eases_out_quadratically()
    {
        var box = new Box();
        Tweens.Float(() => box.Value, v => { box.Value = v; box.Seen.Add(v); }, 16, 1);
        // Ten frames finish the tween and two more check that the value stays at 16. The first
        // frame gives 16 · (1 − 0.9²) = 3.04.
        _host.RunFrames(12);
        // 16 · (1 − (1 − t)²) at each 0.1 s frame: quick at first, never past the end.
        Assert.Equal([3.04f, 5.76f, 8.16f, 10.24f, 12f, 13.44f, 14.56f, 15.36f, 15.84f, 16f], box.Seen.Take(10).Select(v => MathF.Round(v, 2)));
        Assert.Equal(16f, box.Value);
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.OutQuad, false)]
    [InlineData(Ease.InOutSine, false)]
    public void Back_and_elastic_overshoot_the_others_do_not(Ease ease, bool overshoots)
    {
        // Samples the curve at 0, 0.01 and so on up to 1. The limit of 1.01 keeps rounding noise
        // from counting as overshoot.
        var max = Enumerable.Range(0, 101).Max(i => Easing.Evaluate(ease, i / 100f));
        Assert.Equal(overshoots, max > 1.01f);
    }
}
