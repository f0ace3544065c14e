/*
 * Checks level set-up at three depths: swing geometry, memory and the launched program. The
 * geometry test poses the chain by hand and turns its pivot along DropAngle, with BallTouches
 * deciding contact, so no physics step is involved. The memory tests play levels through
 * GameFixture and then force collections, comparing heap totals or counting weak references that
 * are still alive. The last test starts the game as a child process on a temporary settings folder
 * and judges it by its output, exit code and the files left behind.
 */
using System.Diagnostics;
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>What every shipped level's set-up gives the strike, the memory a run of levels keeps and a cleared level frees, and opening a level by number.</summary>
public sealed class LevelSetUpTests
{
    /// <summary>The drop's course: its share of the swing at a share of its time (sine ease-in-out).</summary>
    private static float DropAngle(float timeShare) => -140 + -60 * (-(MathF.Cos(MathF.PI * timeShare) - 1) / 2);

    /// <summary>
    /// Clamping the ball's centre into the unit cube around the brick gives the cube's nearest
    /// point. Contact means that point lies closer than the radius; a distance of exactly one
    /// radius does not count.
    /// </summary>
    private static bool BallTouches(Vec3 ball, Vec3 brick)
    {
        var nearest = Vec3.Clamp(ball, brick - new Vec3(0.5f), brick + new Vec3(0.5f));
        return Vec3.DistanceSquared(nearest, ball) < GameScene.BallRadius * GameScene.BallRadius;
    }

    /// <summary>
    /// For each brick, the chain is raised for a strike on it and the drop is replayed in 120 steps
    /// until the first contact. The largest first-contact share over the shipped levels is then
    /// held between 0.3 and 0.7 of the drop.
    /// </summary>
    [Fact]
    public void On_every_shipped_level_the_ball_sweeps_through_any_brick_well_before_the_drop_ends()
    {
        using var game = new GameFixture();
        var loader = game.Loader;
        loader.InitModelShape();
        var chain = game.Chain;
        var pivot = chain._chainMover;
        var ball = chain._ballRigid.Node;
        const int samples = 120;
        var latestShare = 0f;
        for (var level = 0; level < loader.ShapeNames!.Length; level++)
        {
            // The set-up places the camera and builds the chain; the bricks come from the level file itself.
            game.Presenter.StartGameAt(level);
            var name = loader.ShapeNames[level];
            var blocks = game.Scene.Resources.LoadJson<JsonData>("shapes/" + name).Blocks!;
            Assert.True(chain.Length >= 2, $"{name}: a chain of {chain.Length} links");
            // Blocks is a flat run of x, y, z values, so each step of three is one brick.
            for (var i = 0; i < blocks.Length; i += 3)
            {
                var brick = new Vec3(blocks[i], blocks[i + 1], blocks[i + 2]);
                // This must come before the sweep of each brick, because the previous sweep left
                // the pivot part way down. The check that follows shows the contact found later
                // comes from the swing and not from the raised pose.
                chain.SetChainPosWithBall(brick);
                Assert.False(BallTouches(ball.Position, brick), $"{name}: the raised ball already touches the brick at {brick}");
                var touchedAt = -1;
                for (var k = 1; k <= samples && touchedAt < 0; k++)
                {
                    // The pose is set directly from the share of time: step 60 of 120 gives 0.5
                    // and an angle of -170, halfway between -140 and -200.
                    pivot.Rotation = Rotations.Euler(DropAngle(k / (float)samples), 0, 0);
                    if (BallTouches(ball.Position, brick))
                        touchedAt = k;
                }
                Assert.True(touchedAt > 0, $"{name}: the ball never reaches the brick at {brick}");
                latestShare = MathF.Max(latestShare, touchedAt / (float)samples);
            }
        }
        // The contact needs the drop still running: a completion set on an ended drop never runs.
        Assert.InRange(latestShare, 0.3f, 0.7f);
    }

    /// <summary>
    /// The same castle is stored under eleven names, so the levels compared differ only in name and
    /// growth of the heap cannot come from a larger model. Play stops at index 9, which leaves one
    /// more level listed after it.
    /// </summary>
    [Fact]
    public void Ten_levels_in_a_row_keep_the_managed_heap_within_a_tenth_of_its_size_after_the_first()
    {
        var castle = File.ReadAllText(Path.Combine(Resources.Default.RootFolder, "shapes", "castle.json"));
        var names = Enumerable.Range(0, 11).Select(i => $"castle{i}").ToArray();
        using var game = new GameFixture([GameFixture.Tiny], writeAssets: assets =>
        {
            foreach (var name in names)
                File.WriteAllText(Path.Combine(assets, "shapes", name + ".json"), castle);
            File.WriteAllText(Path.Combine(assets, "shapes", "_names.json"),
                "{\"ShapeNames\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "]}");
        });
        game.StartGame();
        // Both measurements go through this helper, so each is taken after the same three frames
        // and a forced full collection.
        long HeapAfterLevel()
        {
            game.Host.RunFrames(3);
            return GC.GetTotalMemory(forceFullCollection: true);
        }

        var afterFirst = HeapAfterLevel();
        for (var level = 1; level < 10; level++)
        {
            game.Presenter.NextSmallLevel();
            game.WaitForAim();
        }
        var afterTenth = HeapAfterLevel();
        Assert.Equal(9, game.Loader.ModelIndex);
        // Three coordinates make one brick, so this confirms that the tenth level really was the
        // castle, fully built, when the heap was measured.
        Assert.Equal(Json.Parse<JsonData>(castle, "castle").Blocks!.Length / 3, game.Presenter.CurrentTotalCubeCount);
        Assert.InRange(afterTenth, afterFirst * 0.9, afterFirst * 1.1);
    }

    /// <summary>
    /// Runs once on an untouched level and once after a strike, so bricks that already left
    /// ModelCubes must become collectable as well as those still standing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_a_level_lets_a_collection_free_every_brick_of_it(bool struck)
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall]);
        game.StartGame();
        // The weak references are taken before the strike; later, the struck bricks would be
        // missing from the list.
        var bricks = WeakBricks(game.Presenter.ModelCubes);
        if (struck)
            StrikeAt(game, new Vec3(0, 5, 0));

        game.Presenter.ClearLevel();
        // The first collection may hold back objects that have finalizers; once those have run,
        // the second can reclaim them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Empty(game.Presenter.ModelCubes);
        Assert.Equal(0, bricks.Count(b => b.IsAlive));
    }

    // These two apart, so no reference of the test's own frame keeps a brick alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void StrikeAt(GameFixture game, Vec3 point)
    {
        var standing = game.Presenter.ModelCubes.Count;
        game.StrikeAndReturn(game.BrickAt(point));
        // At least one brick must go and at least one must stay, so the clearing that follows
        // meets both kinds.
        Assert.InRange(game.Presenter.ModelCubes.Count, 1, standing - 1);
    }

    /// <summary>
    /// Tracks each component beside its node, so a component kept alive on its own also fails the
    /// test. An empty list is refused, since it would let the final count of zero pass without
    /// proof.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> WeakBricks(List<SceneNode> bricks)
    {
        Assert.NotEmpty(bricks);
        return bricks.SelectMany(b => b.GetComponents<Component>().Select(c => new WeakReference(c)).Append(new WeakReference(b))).ToList();
    }

    /// <summary>
    /// The saved index is 7 and the requested one is 4, so the output shows which of the two was
    /// played, and comparing the file's text afterwards shows whether the save was rewritten.
    /// </summary>
    [Fact]
    public async Task Opening_a_level_by_number_plays_it_without_touching_the_players_saved_level()
    {
        var folder = Directory.CreateTempSubdirectory("tumblex-level-option-").FullName;
        try
        {
            var store = Path.Combine(folder, "tumblex");
            Directory.CreateDirectory(store);
            var saved = "{\"ModelIndex\": 7}";
            File.WriteAllText(Path.Combine(store, Settings.FileName), saved);
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
            // Entries in ArgumentList are passed on one by one, so a path with spaces needs no
            // quoting.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tumblex.dll"), "--headless", "--level", "4", "--frames", "90" })
                start.ArgumentList.Add(a);
            // Both variables point into the temporary folder, where the settings file was written
            // under tumblex, so the child finds this save and not that of the account running the
            // tests.
            start.Environment["XDG_CONFIG_HOME"] = folder;
            start.Environment["XDG_STATE_HOME"] = folder;
            start.Environment.Remove("DISPLAY");
            using var process = Process.Start(start)!;
            var stdout = await process.StandardOutput.ReadToEndAsync();
            var stderr = await process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not exit");

            Assert.Equal(0, process.ExitCode);
            // Level index 4 itself, not the first level of its big level; the start screen is passed by.
            Assert.Contains("ModelIndex->4  speedRate->0.74  collideRangeRate->2", stdout);
            Assert.Contains("PerfectCube->", stdout);
            Assert.Equal(saved, File.ReadAllText(Path.Combine(store, Settings.FileName)));
            // The settings file must also be the only file in the folder, so a second file written
            // beside it fails the test.
            Assert.Equal([Settings.FileName], Directory.GetFiles(store).Select(Path.GetFileName));
            Assert.DoesNotContain("error", stderr);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
