/*
 * Drives the strike bench scene through a fixture that writes its level files, builds the scene,
 * then steps frames by hand. Most of the strike tests take the striker out of the scene and call
 * its scans directly on the loader's own brick list, so a brick counts as standing while it is in
 * that list and as fallen once it has left. Others go through pointer input: a shot at the wall, a
 * slider drag. A second class holds keys and lets time run to check the bench's pushed sphere and
 * its jointed stick.
 */
using Pellix.Tumblex;
using Pellix.Tumblex.Test;

namespace Pellix.Tests.TestBench;

public class StrikeBenchTests
{
    /// <summary>
    /// The shape and the names file are written before the scene is built, so the level is there to
    /// load. The method returns only once the bricks are built, which the tests rely on when they
    /// index or scan the brick list straight away.
    /// </summary>
    private static BenchFixture StrikeBench(IEnumerable<(int, int, int)> bricks)
    {
        var f = new BenchFixture();
        f.WriteShape("model", bricks);
        f.WriteNames("model");
        StrikeBenchScene.Build(f.Scene);
        f.RunUntilBuilt();
        return f;
    }

    private static BallStriker Striker(BenchFixture f) => f.Scene.FindFirst<BallStriker>()!;

    /// <summary>
    /// Looks a brick up by its exact position in the loader's list. Single throws when no brick or
    /// more than one matches, so call this before anything moves the brick or takes it off the
    /// list.
    /// </summary>
    private static SceneNode Brick(BenchFixture f, int x, int y, int z) =>
        f.Loader.Cubes.Single(b => b.Position == new Vec3(x, y, z));

    /// <summary>
    /// A fallen brick must show both signs: physics moves it, and it sits on the layer "Building2".
    /// Leaving the loader's list is a separate matter that the tests check on its own.
    /// </summary>
    private static bool Released(SceneNode brick) =>
        !brick.GetComponent<RigidBody>()!.IsKinematic && brick.Layer == "Building2";

    [Fact]
    public void CheckFinish_leaves_the_model_at_5_of_100_and_drops_the_rest_at_4_then_shows_the_win()
    {
        using var f = StrikeBench(BenchFixture.Block(10, 10, 1));
        var cubes = f.Loader.Cubes;
        using var log = Log.StartCapture();

        // This is the loader's live list, so cutting it to 5 stands in for 95 bricks lost to
        // strikes. The total stays at 100, as the "5/100" below shows.
        cubes.RemoveRange(5, 95);
        Striker(f).CheckFinish();
        Assert.Equal(5, cubes.Count);
        Assert.Equal("5/100", f.Ui._progressText.Text);
        Assert.All(cubes, b => Assert.False(Released(b)));

        // CheckFinish empties the live list, so the four bricks are copied out first. Without the
        // copy there would be nothing left to check for release.
        var lastFour = cubes.Skip(1).ToList();
        cubes.RemoveAt(0);
        Striker(f).CheckFinish();
        Assert.Empty(cubes);
        Assert.Equal("0/100", f.Ui._progressText.Text);
        Assert.All(lastFour, b => Assert.True(Released(b)));

        // A later scan of the same strike finds the model empty: the win still comes once, 2 seconds on.
        Striker(f).CheckFinish();
        // The two runs bracket the 2 second delay: at 1.9 seconds the panel is still hidden, at
        // 2.1 it is up. The second CheckFinish must not start another win, which the single
        // "success" in the log confirms.
        f.Host.RunSeconds(1.9f);
        Assert.False(f.Ui._winPnl.ActiveSelf);
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Ui._winPnl.ActiveSelf);
        Assert.Single(log.Texts, t => t == "success");
        Assert.False(f.Scene.FindFirst<BallStriker>()!.Node.GetComponent<Collider>()!.Enabled);
    }

    /// <summary>
    /// Each row holds the bricks built, then those left standing. In the first, the occupied
    /// heights are 0, 1, 3, 4 and 5, so the run from the ground ends at 1 and three bricks stay.
    /// </summary>
    public static TheoryData<(int, int, int)[], (int, int, int)[]> Gaps => new()
    {
        // A gap at height 2: everything above it falls, wherever it stands in x and z.
        { [(0, 0, 0), (0, 1, 0), (1, 1, 0), (3, 3, 0), (5, 4, 2), (0, 5, 0)], [(0, 0, 0), (0, 1, 0), (1, 1, 0)] },
        // Nothing at height 0: it all falls.
        { [(0, 1, 0), (0, 2, 0), (2, 4, 1)], [] },
    };

    /// <summary>
    /// Layers are judged over the whole model and not column by column: the brick at (1, 1, 0) has
    /// nothing under it, yet it stays because layer 1 is joined to layer 0 elsewhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gaps))]
    public void ScanY_keeps_only_the_run_of_layers_that_starts_at_height_0(
        (int, int, int)[] bricks, (int, int, int)[] standing)
    {
        // The ground brick far off holds the model up while it is built; the test takes it out first.
        using var f = StrikeBench(bricks.Append((9, 0, 9)));
        var ground = Brick(f, 9, 0, 9);
        f.Loader.Cubes.Remove(ground);
        if (!bricks.Any(b => b.Item2 == 0))
            f.Loader.Cubes.RemoveAll(b => b.Position.Y == 0);
        // ScanY takes bricks out of the list it is given, so this copy is what lets the test find
        // the fallen ones afterwards as the difference.
        var before = f.Loader.Cubes.ToList();

        Striker(f).ScanY(f.Loader.Cubes);

        Assert.Equal(standing.Select(b => new Vec3(b.Item1, b.Item2, b.Item3)).Order(Vec3Order.Instance),
            f.Loader.Cubes.Select(b => b.Position).Order(Vec3Order.Instance));
        Assert.All(before.Except(f.Loader.Cubes), b => Assert.True(Released(b)));
        Assert.All(f.Loader.Cubes, b => Assert.False(Released(b)));
    }

    /// <summary>
    /// Each x is scanned as a slice of its own. At x 0 the run 0-1 stands and 3-4 goes. At x 2
    /// nothing touches the ground, so its lowest run 2-3 goes, but the brick at 5 stays in the list
    /// after this one scan. That leaves 3 of 7.
    /// </summary>
    [Fact]
    public void ScanXY_keeps_a_standing_slice_lowest_run_and_blows_away_the_lowest_run_of_a_floating_slice()
    {
        // x 0: layers 0-1, a gap, 3-4. x 2 (its own slice): layers 2-3 and 5, nothing at 0.
        (int, int, int)[] bricks = [(0, 0, 0), (0, 1, 0), (0, 3, 0), (0, 4, 0), (2, 2, 0), (2, 3, 0), (2, 5, 0)];
        using var f = StrikeBench(bricks);

        Striker(f).ScanXY(f.Loader.Cubes);

        Assert.Equal([new Vec3(0, 0, 0), new Vec3(0, 1, 0), new Vec3(2, 5, 0)],
            f.Loader.Cubes.Select(b => b.Position).Order(Vec3Order.Instance));
        Assert.Equal("3/7", f.Ui._progressText.Text);
    }

    [Fact]
    public void A_shot_strikes_once_and_further_contacts_before_Reset_do_nothing()
    {
        // A wall 16 wide; the ball meets several bricks at once when it arrives.
        using var f = StrikeBench(BenchFixture.Block(16, 6, 1));
        // The camera stands 30 units in front of the wall and looks straight at it, so the shot
        // meets the bricks nearly head on.
        var camera = Camera.Main!;
        camera.Node.Position = new Vec3(8, 3, -30);
        camera.Node.Rotation = Quaternion.Identity;
        var target = Brick(f, 8, 2, 0);
        using var log = Log.StartCapture();

        // The aim point is the middle of the brick's near face, half a unit before its centre. It
        // goes from world to screen to viewport because the host takes presses in viewport
        // coordinates.
        f.Host.PressNext(f.Scene.Input.ScreenToViewport(camera.WorldToScreenPoint(target.Position - new Vec3(0, 0, 0.5f))));
        f.Host.RunSeconds(1.5f);

        // A strike is logged under either prefix, depending on how the contact arrived, so both
        // are counted together and exactly one line may appear.
        var strikes = log.Texts.Where(t => t.StartsWith("collision:") || t.StartsWith("collider:")).ToList();
        Assert.Contains("Brick:" + target.Name, log.Texts);
        Assert.Single(strikes);
        var striker = Striker(f);
        Assert.False(striker.IsCollideAvailable);
        // After the strike the ball's collider is a trigger, so it no longer pushes the bricks it
        // passes through.
        Assert.True(striker.Node.GetComponent<Collider>()!.IsTrigger);
        // The box x 4 to 12 blew apart; the columns on either side stand.
        Assert.Equal(7 * 6, f.Loader.Cubes.Count);
        Assert.All(f.Loader.Cubes, b => Assert.True(b.Position.X is < 4 or > 12));
        var green = f.Scene.FindAll<MeshRenderer>().Where(r => r.Material?.Color == new Rgba(0, 1, 0, 1)).ToList();
        Assert.Single(green);

        // The button takes the bench back to a state ready for the next shot: striking is allowed
        // again, the ball is at rest and the box marking the struck range is hidden.
        f.Tap(f.Ui._nextBtn);
        Assert.True(striker.IsCollideAvailable);
        Assert.Equal(StrikeBenchScene.BallRestPosition, striker.Node.Position);
        Assert.False(f.Scene.Roots.Single(n => n.Name == "CollideRangeBox").GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_slider_dragged_by_a_held_moving_press_changes_the_strike_box()
    {
        using var f = StrikeBench(BenchFixture.Block(2, 1, 1));
        var slider = f.Ui._rangeXSlider;
        Assert.Equal("X:8", f.Ui._rangeXText.Text);
        var rect = slider.Node.GetComponent<UiRect>()!.ScreenRect;
        Vec2 At(float share) => f.Scene.Input.ScreenToViewport(new Vec2(rect.X + rect.Width * share, rect.Center.Y));
        // The hold is given in absolute frame numbers, so the next frame is read first and the
        // drag spans it and the ten after it.
        var from = f.Host.NextFrame;

        f.Host.HoldPointer(from, from + 10, At(0.1f), At(0.75f));
        f.Host.RunFrames(5);
        // Read in mid-drag, the value must lie strictly between the two ends. This shows that the
        // range follows the pointer while it moves and is not set only on release.
        var midway = Striker(f).CollideBoxRange.X;
        f.Host.RunFrames(10);

        Assert.InRange(midway, 10.5f, 74.5f);
        Assert.Equal(75, Striker(f).CollideBoxRange.X, 0.01f);
        Assert.Equal(16, Striker(f).CollideBoxRange.Y);
        Assert.Equal(10, Striker(f).CollideBoxRange.Z);
        Assert.Equal("X:75", f.Ui._rangeXText.Text);
        // The press went to the slider, not to the shooter.
        Assert.Equal(StrikeBenchScene.BallRestPosition, Striker(f).Node.Position);
    }

    /// <summary>
    /// Sorts by x, then y, then z. The scans promise which bricks remain but not their order in the
    /// list, so both sides of a comparison are sorted with this first.
    /// </summary>
    private sealed class Vec3Order : IComparer<Vec3>
    {
        public static readonly Vec3Order Instance = new();

        public int Compare(Vec3 a, Vec3 b) => (a.X, a.Y, a.Z).CompareTo((b.X, b.Y, b.Z));
    }
}

public class BenchExperimentTests
{
    /// <summary>
    /// The hold from frame to frame + 29 covers 30 frames, half a second. Holding the opposite key
    /// for as long then takes 10 units a second off x again, which brings it back to about 0.
    /// </summary>
    [Fact]
    public void The_test_sphere_is_pushed_every_physics_step_while_its_keys_are_held()
    {
        using var f = new BenchFixture();
        f.WriteShape("model", BenchFixture.Block(2, 1, 1));
        f.WriteNames("model");
        StrikeBenchScene.Build(f.Scene);
        f.Host.RunFrame();
        var sphere = f.Scene.FindFirst<TestSphere>()!.Node;
        var start = sphere.Position;
        var frame = f.Host.NextFrame;

        f.Host.HoldKey(Key.D, frame, frame + 29);
        f.Host.HoldKey(Key.W, frame, frame + 29);
        f.Host.RunFrames(30);
        var body = sphere.GetComponent<RigidBody>()!;

        // 20 units of force on a mass of 1 for half a second on each axis: 10 units a second.
        Assert.Equal(10, body.Velocity.X, 0.5f);
        Assert.Equal(10, body.Velocity.Z, 0.5f);
        Assert.Equal(0, body.Velocity.Y, 0.01f);
        Assert.True(sphere.Position.X > start.X + 1 && sphere.Position.Z > start.Z + 1, $"{start} -> {sphere.Position}");

        f.Host.HoldKey(Key.A, f.Host.NextFrame, f.Host.NextFrame + 29);
        f.Host.RunFrames(30);
        Assert.Equal(0, body.Velocity.X, 1f);
    }

    [Fact]
    public void The_stick_falls_from_the_start_but_the_joint_keeps_it_on_the_ball()
    {
        using var f = new BenchFixture();
        f.WriteShape("model", BenchFixture.Block(2, 1, 1));
        f.WriteNames("model");
        StrikeBenchScene.Build(f.Scene);
        var joint = f.Scene.FindFirst<TestJoint>()!;
        var stick = joint.Stick;
        // The stick's upper end is half a unit up in its own space. It is computed on each call
        // because the world matrix changes as the stick swings.
        var top = () => Vec3.Transform(new Vec3(0, 0.5f, 0), stick.Node.WorldMatrix);
        var start = stick.Node.Position;

        f.Host.RunSeconds(1);

        Assert.False(stick.IsKinematic);
        Assert.True(stick.Node.GetComponent<BallSocketJoint>()!.IsConnected);
        // Having moved and still being attached are checked separately: a stick frozen in place
        // would pass the joint check, and one that fell free would pass this one.
        Assert.True(Vec3.Distance(start, stick.Node.Position) > 0.3f, "the stick never swung");
        Assert.True(Vec3.Distance(top(), joint.Ball.Node.Position) < 0.1f, $"the stick's top is at {top()}, the ball at {joint.Ball.Node.Position}");
    }
}
