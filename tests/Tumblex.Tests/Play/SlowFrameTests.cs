using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>The ball on the longest chain, at frame times a slow machine gives: it travels several bricks a frame there.</summary>
public sealed class SlowFrameTests
{
    /// <summary>The galleon: its chain, 140 links or more, is among the long ones of the shipped levels.</summary>
    private static int LongChainLevel =>
        Array.IndexOf(System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "shapes", "_names.json")))
            .RootElement.GetProperty("ShapeNames").EnumerateArray().Select(n => n.GetString()).ToArray(), "galleon");

    [Fact]
    public void At_every_frame_time_each_strike_meets_the_same_brick()
    {
        var runs = new List<(float FrameTime, List<string> Strikes)>();
        foreach (var frameTime in new[] { 1f / 60, 0.05f, 0.1f, 0.2f, 0.25f })
            runs.Add((frameTime, Play(frameTime)));

        var expected = runs[0].Strikes;
        Assert.Equal(4, expected.Count);
        Assert.All(expected, s => Assert.DoesNotContain("no contact", s));
        foreach (var (frameTime, strikes) in runs)
            Assert.True(expected.SequenceEqual(strikes), $"at {frameTime:F3} s a frame: {string.Join("; ", strikes)} against {string.Join("; ", expected)}");
    }

    /// <summary>
    /// Four strikes, each at the front-most standing brick nearest the model's middle, reported to the level controller
    /// as the aim reports them; for each, the aimed brick and the brick the ball met.
    /// </summary>
    private static List<string> Play(float frameTime)
    {
        using var game = new GameFixture(startLevel: LongChainLevel, frameTime: frameTime);
        using var log = Log.StartCapture();
        var framesPerSecond = (int)MathF.Ceiling(1 / frameTime);
        var strikes = new List<string>();
        Assert.True(game.Chain.Length >= 140, $"a chain of {game.Chain.Length} links");
        for (var strike = 0; strike < 4; strike++)
        {
            game.WaitForAim(30 * framesPerSecond);
            var middle = game.Presenter.ModelCenter;
            var front = game.Presenter.ModelCubes.Min(b => b.Position.Z);
            var brick = game.Presenter.ModelCubes.Where(b => b.Position.Z < front + 0.5f)
                .MinBy(b => Vec2.DistanceSquared(new Vec2(b.Position.X, b.Position.Y), new Vec2(middle.X, middle.Y)))!;
            var aim = game.ViewportOf(brick.Position - new Vec3(0, 0, 0.5f));
            var contacts = log.Texts.Count(t => t.StartsWith("collider:"));
            var back = false;
            void OnBack() => back = true;
            game.Chain.OnRecycle += OnBack;
            UIPresenter.Instance!.OnAimedAtViewport!([aim]);
            var met = game.Host.RunUntil(() => log.Texts.Count(t => t.StartsWith("collider:")) > contacts, 8 * framesPerSecond);
            var target = log.Texts.Last(t => t.StartsWith("Target:"));
            strikes.Add(target + " " + (met ? log.Texts.Last(t => t.StartsWith("collider:")) : "no contact"));
            if (!met || !game.Host.RunUntil(() => back, 12 * framesPerSecond))
                break;
            game.Chain.OnRecycle -= OnBack;
        }
        return strikes;
    }
}
