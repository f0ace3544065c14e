using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>Every strike comes to an end and a judgement: a swing that meets nothing, a late report, a late result.</summary>
public sealed class StrikeEndsTests
{
    /// <summary>A wall of 100 bricks, ten by ten, standing in x and y at z = 0.</summary>
    private static List<SceneNode> Wall(StrikeRig rig) =>
        Enumerable.Range(0, 100).Select(i => rig.Brick(new Vec3(i % 10, i / 10, 0))).ToList();

    [Theory]
    [InlineData(5, GameState.None)]
    [InlineData(10, GameState.Failure)]
    public void A_swing_that_meets_nothing_is_a_miss_and_the_chain_comes_back(int ballsUsed, GameState expected)
    {
        using var rig = new StrikeRig();
        using var log = Log.StartCapture();
        var bricks = Wall(rig);
        rig.Balls.BallUsedCount = ballsUsed;
        // Struck at a brick the ball's path never reaches, as when the ball passed its brick by.
        rig.Strike(bricks[0], [bricks[0]], []);
        rig.Presenter.AimedCube = bricks[99];

        Assert.True(rig.Host.RunUntil(() => log.Texts.Contains("next"), 12 * 60), "the chain never came back");

        Assert.DoesNotContain(log.Texts, t => t.StartsWith("collider:"));
        Assert.Single(log.Texts, t => t.Contains("a miss"));
        Assert.False(rig.Ball.IsCollideAvailable);
        Assert.Equal(expected, rig.Presenter.CurrentGameState);
        Assert.Equal(ballsUsed, rig.Balls.BallUsedCount);
        Assert.Equal(100, rig.Presenter.ModelCubes.Count);
        Assert.Equal(expected == GameState.None, TargetView.Instance!.IsAvailable);
    }

    /// <summary>
    /// The contact is taken but its explode list comes from a slow worker only after the swing has ended: a perfect
    /// strike, or a final blow, finishes at once, where it used to wait for the end of a swing already over.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_final_or_perfect_blow_reported_after_the_swing_ended_finishes_at_once(bool perfect)
    {
        using var rig = new StrikeRig();
        using var log = Log.StartCapture();
        var bricks = Wall(rig);
        var presenter = rig.Presenter;
        var explode = bricks.Take(97).ToList();
        var gate = rig.SlowWorker(() => presenter.ExplodeCubes = explode);
        rig.Strike(bricks[0], null, [], perfect: perfect);
        var contact = rig.RunToContact();
        Assert.True(rig.Host.RunUntil(() => rig.Time > contact + 2.5f && rig.PivotEulerX() < -199.9f, 600), "the swing never ended");

        var heard = -1f;
        rig.Ball.OnCollideBrick += _ => heard = rig.Time;
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => presenter.ExplodeCubes is not null, TimeSpan.FromSeconds(30)));
        Assert.True(rig.Host.RunUntil(() => heard > 0 && log.Texts.Contains("next"), 8 * 60), "the strike never finished");

        // The finish: back to −175 over 2 s, a sway of 1.5 s, the lift of 2 s.
        Assert.InRange(rig.Time - heard, 5.5f - 0.05f, 5.5f + 0.1f);
        Assert.Equal(GameState.Success, presenter.CurrentGameState);
    }

    /// <summary>
    /// A fall list that comes after the chain is back, with the worker still at it: the level holds its judgement, so
    /// the aim does not come back over bricks about to fall, and the list wins the level.
    /// </summary>
    [Fact]
    public void The_level_is_judged_after_a_fall_list_the_worker_delivers_past_the_chains_return()
    {
        using var rig = new StrikeRig();
        using var log = Log.StartCapture();
        var bricks = Wall(rig);
        var presenter = rig.Presenter;
        var fall = bricks.Skip(10).ToList();
        var gate = rig.SlowWorker(() => presenter.FallCubes = fall);
        rig.Strike(bricks[0], bricks.Take(10).ToList(), null);
        rig.RunToContact();
        var back = false;
        rig.Chain.OnRecycle += () => back = true;
        Assert.True(rig.Host.RunUntil(() => back, 12 * 60), "the chain never came back");
        rig.Host.RunFrames(30);
        Assert.False(TargetView.Instance!.IsAvailable, "the aim came back before the strike's result");
        Assert.DoesNotContain("Success", log.Texts);

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => presenter.FallCubes is not null, TimeSpan.FromSeconds(30)));
        Assert.True(rig.Host.RunUntil(() => log.Texts.Contains("Success"), 300), "the level was never won");
        Assert.Empty(presenter.ModelCubes);
        Assert.All(fall, b => Assert.True(StrikeRig.Released(b)));
    }

    /// <summary>A level judged lost on its last ball whose late fall list then takes its bricks down is won.</summary>
    [Fact]
    public void A_late_fall_list_that_takes_the_bricks_down_wins_a_level_judged_lost()
    {
        using var rig = new StrikeRig();
        using var log = Log.StartCapture();
        var bricks = Wall(rig);
        rig.Balls.BallUsedCount = 10;
        rig.Strike(bricks[0], bricks.Take(10).ToList(), null);
        rig.RunToContact();
        Assert.True(rig.Host.RunUntil(() => log.Texts.Contains("Failure"), 12 * 60), "the level was never judged");

        rig.Presenter.FallCubes = bricks.Skip(12).ToList();
        Assert.True(rig.Host.RunUntil(() => log.Texts.Contains("Success"), 60), "the level whose bricks are gone was not won");
        rig.Host.RunSeconds(3);
        Assert.False(rig.Scene.FindFirst<FailureView>()!.IsOpen, "the failure panel opened on a won level");
        Assert.Contains("Next Small Level", log.Texts);
    }
}
