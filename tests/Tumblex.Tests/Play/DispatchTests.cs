using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>Aim reports handed to the level controller as the aiming widget sends them: which strike each one makes.</summary>
public sealed class DispatchTests
{
    /// <summary>
    /// The caller owns the game and must dispose it, which also deletes its temporary folder.
    /// </summary>
    private static GameFixture WallLevel()
    {
        var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
        game.StartGame();
        // Let the entrance flight end so every point is read from the start view.
        game.Host.RunSeconds(2);
        return game;
    }

    /// <summary>
    /// Order matters: the first point is the centre, the one that can make a perfect strike; the
    /// points are otherwise tried in turn until one gives a brick.
    /// </summary>
    private static void Report(GameFixture game, params Vec2[] points) => UIPresenter.Instance!.OnAimedAtViewport!(points);

    /// <summary>
    /// A viewport point close to a corner of the screen; the tests need it to meet no brick from
    /// the start view.
    /// </summary>
    private static readonly Vec2 Nowhere = new(0.02f, 0.98f);

    [Fact]
    public void A_centre_on_the_perfect_marker_is_a_perfect_strike_and_no_other_point_makes_one()
    {
        using (var game = WallLevel())
        {
            var marker = game.Target._perfectAim.AnchoredPosition / game.Target.CanvasSize;
            // Half a unit towards −z from the brick's centre is its face on the viewer's side.
            var brick = game.ViewportOf(game.BrickAt(new Vec3(3, 3, 0)).Position - new Vec3(0, 0, 0.5f));
            Report(game, marker, brick, brick, brick, brick);
            Assert.True(game.Presenter.IsPerfect);
            // The marker wins over four points that do hit a brick: the target is the level's
            // perfect brick at (15, 0, 0), not the one at (3, 3, 0).
            Assert.Equal(game.BrickAt(new Vec3(15, 0, 0)), game.Presenter.AimedCube);
        }
        using (var game = WallLevel())
        {
            var marker = game.Target._perfectAim.AnchoredPosition / game.Target.CanvasSize;
            // The same marker as second point, among points that hit nothing, must not count as
            // perfect.
            Report(game, Nowhere, marker, Nowhere, Nowhere, Nowhere);
            Assert.False(game.Presenter.IsPerfect);
        }
    }

    [Fact]
    public void The_target_is_the_brick_nearest_the_viewer_along_z_whatever_the_distance_along_the_ray()
    {
        using var game = WallLevel();
        // Seen from behind the wall, the brick at z 1 is nearer along the ray; the one at z 0 is still the target.
        CameraPresenter.Instance!.StopAll();
        var camera = game.MainCamera.Node;
        // An enabled FaceTo could turn the camera away from the pose set by hand below.
        if (camera.GetComponent<Pellix.Tools.FaceTo>() is { } face)
            face.Enabled = false;
        camera.Position = new Vec3(5, 2, 40);
        camera.Rotation = Rotations.LookRotation(new Vec3(0, 0, -1));
        // From z 40 looking along −z, the ray meets the brick at z 1 first, on its back face at z
        // 1.5. The expected target is still the one at z 0, so the choice goes by z and not by ray
        // distance.
        var point = game.ViewportOf(new Vec3(5, 2, 1.5f));
        Report(game, point);
        Assert.Equal(new Vec3(5, 2, 0), game.Presenter.AimedCube!.Position);
    }

    [Fact]
    public void Points_are_tried_in_turn_and_a_non_brick_in_front_gives_its_point_up()
    {
        using var game = WallLevel();
        var first = game.BrickAt(new Vec3(3, 2, 0));
        var second = game.BrickAt(new Vec3(8, 2, 0));
        Report(game, Nowhere, Nowhere, game.ViewportOf(second.Position - new Vec3(0, 0, 0.5f)), Nowhere, Nowhere);
        Assert.Same(second, game.Presenter.AimedCube);

        var screen = game.Scene.CreateNode("Screen");
        // The box stands two units in front of the first brick, on a layer of its own. The first
        // point must then be given up rather than reach the brick behind the box, and the second
        // point supplies the target.
        screen.Layer = "Building";
        screen.Position = first.Position - new Vec3(0, 0, 2);
        screen.AddComponent<BoxCollider>();
        game.Host.RunFrame();
        Report(game, game.ViewportOf(first.Position - new Vec3(0, 0, 0.5f)), game.ViewportOf(second.Position - new Vec3(0, 0, 0.5f)));
        Assert.Same(second, game.Presenter.AimedCube);
    }

    [Fact]
    public void Every_report_costs_a_ball_at_once_and_a_miss_clears_the_strike()
    {
        using var game = WallLevel();
        var marker = game.Target._perfectAim.AnchoredPosition / game.Target.CanvasSize;
        var count = game.Hud._ballCountLeftText;
        Report(game, game.ViewportOf(game.BrickAt(new Vec3(3, 2, 0)).Position - new Vec3(0, 0, 0.5f)));
        // Read with no frame run in between, so the ball is charged inside the report itself. The
        // ordinary, the perfect and the missed aim each cost one: 9, 8, 7.
        Assert.Equal("9", count.Text);
        Report(game, marker);
        Assert.Equal("8", count.Text);
        Report(game, Nowhere);
        Assert.Equal("7", count.Text);
        // The perfect report just before had set a target; the miss has to clear it and both
        // lists, or the earlier strike would linger.
        Assert.Null(game.Presenter.AimedCube);
        Assert.Null(game.Presenter.ExplodeCubes);
        Assert.Null(game.Presenter.FallCubes);
    }

    [Fact]
    public void The_results_name_the_bricks_in_the_strike_box_of_the_target()
    {
        using var game = WallLevel();
        var target = game.BrickAt(new Vec3(20, 1, 0));
        Report(game, game.ViewportOf(target.Position - new Vec3(0, 0, 0.5f)));
        Assert.Same(target, game.Presenter.AimedCube);
        // Bricks that leave the live list meanwhile do not shift the results: they index the strike's own copy.
        game.Presenter.ModelCubes.RemoveRange(0, 40);
        // The lists are read straight after the worker has ended, without running a frame, so they
        // must be on the presenter by then. Reading them before Join would race with the worker.
        Assert.True(CalculationThread.Instance.RunningWorker!.Join(TimeSpan.FromSeconds(10)));
        var (min, max) = CalculationThread.StrikeBox(target.Position, game.Ball.CollideBoxRange);
        var explode = game.Presenter.ExplodeCubes!;
        Assert.NotEmpty(explode);
        Assert.Contains(target, explode);
        Assert.All(explode, b => Assert.True(CalculationThread.InExplodeRegion(b.Position, min, max), $"{b.Position} is outside the strike box"));
        Assert.NotNull(game.Presenter.FallCubes);
    }

    public static TheoryData<string, bool, Vec3> MarkerCases => new()
    {
        // An ordinary strike's brick is the front-most under the aim: the marker stands just before it.
        { "wall", false, new Vec3(3, 3, -0.6f) },
        // A perfect brick at the back of a wall three deep: before the front brick, not inside the one ahead of it.
        { "deep", true, new Vec3(15, 5, -0.6f) },
        // The same with a gap in between: the front brick would still cover a marker in the gap.
        { "gap", true, new Vec3(15, 5, -0.6f) },
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void The_aim_marker_stands_before_every_brick_straight_ahead_of_the_aimed_one(string wall, bool perfect, Vec3 marker)
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall], writeAssets: assets =>
        {
            if (wall != "wall")
                File.WriteAllText(Path.Combine(assets, "shapes", "wall0.json"), GameFixture.Shape(new Vec3(30, 6, 3),
                    new Vec3(15, 5, 2), (x, y, z) => wall == "deep" || (x, y, z) != (15, 5, 1)));
        });
        game.StartGame();
        game.Host.RunSeconds(2);
        Report(game, perfect
            ? game.Target._perfectAim.AnchoredPosition / game.Target.CanvasSize
            : game.ViewportOf(game.BrickAt(new Vec3(3, 3, 0)).Position - new Vec3(0, 0, 0.5f)));
        Assert.Equal(perfect, game.Presenter.IsPerfect);
        Assert.Equal(marker, game.Scene.FindFirst<Aim3dView>()!._aimat3d.Position, new Vec3Tolerance(1e-4f));
    }
}
