namespace Pellix.Tumblex;

/// <summary>
/// When to tap the sweeping aim: a press read in the next frame freezes the aim where it stands now, before it moves
/// on. The bot, the tests' scripted taps and the benches all time their taps by this one rule.
/// </summary>
internal static class AimTiming
{
    /// <summary>
    /// Whether a press now is the nearest the aim comes to <paramref name="goal"/> on this pass: nearer than where its
    /// next step takes it, and within one step. <paramref name="lead"/> shifts the goal by that many steps.
    /// </summary>
    public static bool OnTime(float now, float before, float goal, float lead = 0)
    {
        var step = now - before;
        if (step == 0)
            return false;
        var shifted = goal + lead * step;
        var here = MathF.Abs(now - shifted);
        return here <= MathF.Abs(now + step - shifted) && here <= MathF.Abs(step);
    }

    /// <summary>For a scripted player: true in the frame a press would be on time, the aim and goal read every frame.</summary>
    public static Func<bool> When(Func<float> aim, Func<float> goal)
    {
        var before = float.NaN;
        return () =>
        {
            var now = aim();
            var onTime = !float.IsNaN(before) && OnTime(now, before, goal());
            before = now;
            return onTime;
        };
    }
}
