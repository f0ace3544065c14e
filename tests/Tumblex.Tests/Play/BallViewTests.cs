/*
 * Runs a ball into bricks placed in a StrikeRig and checks which bricks come loose, in which
 * frame, and how the level is then judged. A test places its bricks, passes Strike an explode list
 * and a fall list, runs to the contact, and then steps frames or seconds before reading the
 * presenter's standing bricks and game state. A null list means one that has not come yet; the
 * test sets it on the presenter later. Captured log lines starting with "collider:" show which
 * brick was struck. The busy-worker test adds a running worker that delivers its list late.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

public sealed class BallViewTests
{
    [Fact]
    public void Ordinary_strike_passes_other_bricks_and_blows_its_list_apart_at_the_contact_before_telling_the_chain()
    {
        using var rig = new StrikeRig();
        using var log = Log.StartCapture();
        // The ball comes from the camera's side (−z): the brick in front is passed through, not struck.
        var inFront = rig.Brick(new Vec3(0, 0, -2));
        var target = rig.Brick(new Vec3(0, 0, 0));
        var behind = rig.Brick(new Vec3(0, 0, 1));
        var untouched = rig.Column(6, 0, 3);
        var standingAtNotice = -1;
        // The count is taken inside the handler, so it shows what stood at the moment the chain
        // was told, not what stands when the test reads it.
        rig.Ball.OnCollideBrick += _ => standingAtNotice = rig.Presenter.ModelCubes.Count;

        rig.Strike(target, [target, behind], []);
        rig.RunToContact();

        Assert.Equal(["collider:" + target.Name], log.Texts.Where(t => t.StartsWith("collider:")));
        Assert.True(StrikeRig.Released(target) && StrikeRig.Released(behind));
        Assert.False(StrikeRig.Released(inFront));
        // Six bricks were placed; target and behind have already left, so the one in front and the
        // column of three remain.
        Assert.Equal(4, standingAtNotice);
        Assert.DoesNotContain(target, rig.Presenter.ModelCubes);
        Assert.All(untouched, b => Assert.Contains(b, rig.Presenter.ModelCubes));
        rig.Host.RunSeconds(3);
        Assert.Single(log.Texts, t => t.StartsWith("collider:"));
        Assert.Equal(GameState.None, rig.Presenter.CurrentGameState);
    }

    /// <summary>A list longer than one frame's blast: out of the standing bricks at the contact, blown apart over the next frames.</summary>
    [Fact]
    public void A_long_explode_list_is_blown_apart_over_frames_and_the_chain_hears_after_the_last()
    {
        using var rig = new StrikeRig();
        // Two a frame over five bricks gives 2 at the contact, then 4, then 5, so the blast needs
        // two frames after the contact.
        rig.Ball.BlastPerFrame = 2;
        var row = Enumerable.Range(0, 5).Select(x => rig.Brick(new Vec3(x * 2, 0, 0))).ToList();
        var heard = false;
        rig.Ball.OnCollideBrick += _ => heard = true;

        rig.Strike(row[0], row, [], perfect: true);
        rig.RunToContact();

        // All five leave the standing bricks at the contact, although only two have been blown
        // apart by then.
        Assert.Empty(rig.Presenter.ModelCubes);
        var released = new List<int> { row.Count(StrikeRig.Released) };
        for (var frame = 0; frame < 2; frame++)
        {
            // Checked before each frame is run, with 2 and then 4 bricks released; the chain may
            // hear only in the frame that releases the fifth.
            Assert.False(heard, $"the chain heard of the contact with {released[^1]} of 5 bricks blown apart");
            rig.Host.RunFrame();
            released.Add(row.Count(StrikeRig.Released));
        }
        Assert.Equal([2, 4, 5], released);
        Assert.True(heard);
    }

    /// <summary>On the longest chain a frame of a quarter second carries the ball some 23 units, seven bricks' overlap.</summary>
    [Theory]
    [InlineData(1f / 60, 8)]
    [InlineData(0.25f, 167)]
    public void Perfect_strike_takes_the_first_brick_it_touches(float frameTime, int chainLength)
    {
        using var rig = new StrikeRig(frameTime);
        using var log = Log.StartCapture();
        var inFront = rig.Brick(new Vec3(0, 0, -2));
        var target = rig.Brick(new Vec3(0, 0, 0));
        // The strike is aimed at the rear brick, yet the one in front must be logged as struck. An
        // ordinary strike would pass through it.
        rig.Strike(target, [inFront, target], [], chainLength, perfect: true);
        rig.RunToContact();
        Assert.Contains("collider:" + inFront.Name, log.Texts);
        Assert.True(StrikeRig.Released(target));
    }

    [Fact]
    public void Unarmed_ball_ignores_every_contact()
    {
        using var rig = new StrikeRig();
        using var log = Log.StartCapture();
        var target = rig.Brick(Vec3.Zero);
        rig.Strike(target, [target], []);
        rig.Ball.SetCVollideAvailable(false);
        // A fixed time is run instead of RunToContact, since this test expects no contact to stop
        // at.
        rig.Host.RunSeconds(3.5f);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("collider:"));
        Assert.False(StrikeRig.Released(target));
    }

    /// <summary>A staircase of 25 bricks, each in a block of its own, so a giant's drops them one by one too.</summary>
    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 4)]
    public void Fall_list_drops_from_the_bottom_up_one_band_per_frame_ten_high_and_four_on_a_giant(bool giant, int band)
    {
        using var rig = new StrikeRig();
        // The level has 26 bricks, so a threshold of 10 makes it a giant and int.MaxValue keeps it
        // an ordinary level.
        BlastChunks.Instance!.FromBricks = giant ? 10 : int.MaxValue;
        var target = rig.Brick(new Vec3(0, 0, -1));
        var column = Enumerable.Range(1, 25).Select(y => rig.Brick(new Vec3(2 * y, y, 3))).ToList();
        // Handed over out of order: the ball sorts them by height.
        var fall = column.AsEnumerable().Reverse().ToList();
        var releasedAt = new Dictionary<SceneNode, int>();
        rig.Strike(target, [target], fall);
        rig.RunToContact();
        // The condition doubles as the recorder: each time it is evaluated it notes newly released
        // bricks, and TryAdd keeps the first frame in which each was seen.
        Assert.True(rig.Host.RunUntil(() =>
        {
            foreach (var b in column)
                if (StrikeRig.Released(b))
                    releasedAt.TryAdd(b, rig.Scene.Time.FrameCount);
            return releasedAt.Count == column.Count;
        }, 200));

        var first = releasedAt.Values.Min();
        // Integer division gives the band. With ten high, y 1 to 10 fall in frame 0, 11 to 20 in
        // frame 1 and 21 to 25 in frame 2; with four high, y 25 falls in frame 6. Frames count
        // from the first drop, so the delay after the contact does not matter.
        Assert.All(Enumerable.Range(1, 25), y => Assert.Equal((y - 1) / band, releasedAt[column[y - 1]] - first));
        Assert.DoesNotContain(rig.Presenter.ModelCubes, column.Contains);
    }

    /// <summary>Within the wait the list drops with the strike; past it, it drops when it comes, with one line.</summary>
    [Theory]
    [InlineData(1.2f, false)]
    [InlineData(1.7f, true)]
    [InlineData(6f, true)]
    public void A_late_fall_list_is_dropped_when_it_comes(float lateBy, bool pastTheWait)
    {
        using var rig = new StrikeRig();
        using var log = Log.StartCapture();
        var target = rig.Brick(new Vec3(0, 0, -1));
        var loose = rig.Brick(new Vec3(4, 5, 4));
        rig.Column(8, 8, 30);
        rig.Strike(target, [target], null);
        var contact = rig.RunToContact();
        rig.Host.RunUntil(() => rig.Time >= contact + 0.5f + lateBy);
        // The list is still missing here. At 1.7 seconds after the contact the ball is still
        // waiting; at 2.2 seconds it has judged the strike without the list.
        Assert.Equal(pastTheWait, rig.Ball.IsJudged);
        rig.Presenter.FallCubes = [loose];
        rig.Host.RunSeconds(0.5f);
        Assert.True(StrikeRig.Released(loose));
        Assert.DoesNotContain(loose, rig.Presenter.ModelCubes);
        Assert.Equal(pastTheWait ? 1 : 0, log.Texts.Count(t => t.Contains("fall list came")));
    }

    [Fact]
    public void An_explode_list_arriving_after_the_contact_is_waited_for_and_the_chain_hears_only_then()
    {
        using var rig = new StrikeRig();
        var target = rig.Brick(new Vec3(0, 0, 0));
        rig.Column(5, 5, 40);
        // A negative time cannot come from the handler, so it marks that the chain has not been
        // told yet.
        var noticedAt = -1f;
        rig.Ball.OnCollideBrick += _ => noticedAt = rig.Time;
        rig.Strike(target, null, []);
        var contact = rig.RunToContact();
        Assert.False(StrikeRig.Released(target));
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(-1f, noticedAt);
        rig.Presenter.ExplodeCubes = [target];
        rig.Host.RunFrames(2);
        Assert.True(StrikeRig.Released(target));
        // The lower bound shows that the contact alone did not tell the chain; the upper one, that
        // it heard promptly once the list was set.
        Assert.InRange(noticedAt, contact + 0.4f, contact + 0.5f);
    }

    [Fact]
    public void Destroyed_bricks_in_the_lists_are_left_alone()
    {
        using var rig = new StrikeRig();
        var target = rig.Brick(new Vec3(0, 0, 0));
        var gone = rig.Brick(new Vec3(1, 0, 0));
        var goneToo = rig.Brick(new Vec3(1, 4, 0));
        var loose = rig.Brick(new Vec3(1, 5, 0));
        rig.Column(6, 6, 40);
        // Both are destroyed before the strike, so each list holds a dead node ahead of a live
        // one. The live ones must still come loose.
        gone.DestroyImmediate();
        goneToo.DestroyImmediate();
        rig.Strike(target, [gone, target], [goneToo, loose]);
        rig.RunToContact();
        rig.Host.RunSeconds(1);
        Assert.True(StrikeRig.Released(target) && StrikeRig.Released(loose));
    }

    /// <summary>
    /// With 10 balls in all, 4 bricks left of 100 is a win, while 5 left is not: the game goes on
    /// with 5 balls used and is lost with all 10 used.
    /// </summary>
    [Theory]
    [InlineData(4, 5, GameState.Success)]
    [InlineData(5, 5, GameState.None)]
    [InlineData(5, 10, GameState.Failure)]
    public void Outcome_of_a_strike_on_a_hundred_bricks(int left, int ballsUsed, GameState expected)
    {
        using var rig = new StrikeRig();
        var bricks = Enumerable.Range(0, 100).Select(i => rig.Brick(new Vec3(i % 10, i / 10, 0))).ToList();
        rig.Balls.BallTotalCount = 10;
        rig.Balls.BallUsedCount = ballsUsed;
        var target = bricks[0];
        // Bricks are taken in index order, so those left are the last of the top row. The fall
        // list is empty, so they keep standing with nothing below them.
        rig.Strike(target, bricks.Take(100 - left).ToList(), []);
        rig.RunToContact();
        rig.Host.RunSeconds(1);
        Assert.Equal(expected, rig.Presenter.CurrentGameState);
        if (expected == GameState.Success)
        {
            // A win also clears the leftovers: the 4 bricks that were in neither list are released
            // and leave the standing bricks too.
            Assert.Empty(rig.Presenter.ModelCubes);
            Assert.All(bricks, b => Assert.True(StrikeRig.Released(b)));
        }
        else
            Assert.Equal(left, rig.Presenter.ModelCubes.Count);
        Assert.Equal(ballsUsed, rig.Balls.BallUsedCount);
    }

    [Fact]
    public void Losing_strike_with_more_balls_used_than_the_total_sets_the_count_back()
    {
        using var rig = new StrikeRig();
        var bricks = rig.Column(0, 0, 20);
        rig.Balls.BallTotalCount = 10;
        rig.Balls.BallUsedCount = 11;
        rig.Strike(bricks[0], [bricks[0]], []);
        rig.RunToContact();
        rig.Host.RunSeconds(1);
        Assert.Equal(GameState.Failure, rig.Presenter.CurrentGameState);
        // 11 used of 10 is brought down to the total when the strike is judged lost.
        Assert.Equal(10, rig.Balls.BallUsedCount);
    }

    [Theory]
    [InlineData(2f, 16, 32, 20)]
    [InlineData(1.5f, 12, 24, 15)]
    public void Collide_box_scales_from_the_fixed_box(float rate, float x, float y, float z)
    {
        using var rig = new StrikeRig();
        // A rate set earlier must not carry over. Both cases come from a box of 8 × 16 × 10, so 2
        // gives 16 × 32 × 20; scaling the box left by 3 would give 48 × 96 × 60.
        rig.Ball.SetCollideBoxRange(3);
        rig.Ball.SetCollideBoxRange(rate);
        Assert.Equal(new Vec3(x, y, z), rig.Ball.CollideBoxRange);
    }

    [Fact]
    public void Blown_bricks_fly_up_and_away_from_the_camera_and_drop_bricks_fall()
    {
        using var rig = new StrikeRig();
        var target = rig.Brick(new Vec3(0, 0, 0));
        var blown = Enumerable.Range(1, 20).Select(y => rig.Brick(new Vec3(0, y * 2, 0))).ToList();
        var dropped = rig.Brick(new Vec3(20, 30, 0));
        rig.Column(-20, 0, 40);
        rig.Strike(target, blown, [dropped]);
        rig.RunToContact();
        var startY = blown.Select(b => b.Position.Y).ToArray();
        rig.Host.RunFrames(3);
        Assert.All(blown.Zip(startY), p => Assert.True(p.First.Position.Y > p.Second));
        // The camera is on the −z side, so a positive z is away from it. Only the average is
        // checked, not each brick's own drift.
        Assert.True(blown.Average(b => b.Position.Z) > 0);
        rig.Host.RunSeconds(1);
        Assert.True(dropped.Position.Y < 30);
    }

    [Fact]
    public void The_win_is_judged_once_the_whole_fall_list_is_down_however_many_bands_it_takes()
    {
        using var rig = new StrikeRig();
        var target = rig.Brick(new Vec3(0, 0, 0));
        // Three bands of ten: the win comes only with the last.
        var column = Enumerable.Range(1, 30).Select(y => rig.Brick(new Vec3(0, y, 0))).ToList();
        // The two lists together cover the whole level, so nothing is left standing after the last
        // band.
        rig.Strike(target, [target], column);
        rig.RunToContact();
        rig.Host.RunSeconds(1);
        Assert.Equal(GameState.Success, rig.Presenter.CurrentGameState);
    }
}

/// <summary>
/// The counterpart to the late-list test above: there no worker is set up and the strike is judged
/// without its list, while here a running worker keeps the ball waiting.
/// </summary>
public sealed class BusyWorkerTests
{
    [Fact]
    public void A_fall_list_the_worker_is_still_working_out_is_waited_for_past_the_usual_wait()
    {
        using var rig = new StrikeRig();
        var target = rig.Brick(new Vec3(0, 0, -1));
        var loose = rig.Brick(new Vec3(4, 5, 4));
        rig.Column(8, 8, 30);
        rig.Strike(target, [target], null);
        var contact = rig.RunToContact();
        // A worker that is still busy two game seconds after the contact, past the usual wait: it delivers only
        // once the test opens its gate, so a slow or busy machine cannot shorten the wait.
        var presenter = rig.Presenter;
        using var gate = new ManualResetEventSlim();
        var slow = Worker.Start("slow strike", _ =>
        {
            gate.Wait();
            presenter.FallCubes = [loose];
        });
        // Set after the contact, so the ball finds this worker still running while its fall list
        // is null.
        CalculationThread.Instance.RunningWorker = slow;
        try
        {
            Assert.True(rig.Host.RunUntil(() =>
            {
                // The gate opens by game time, not real time. Setting it again on later frames
                // changes nothing.
                if (rig.Time - contact > 2)
                    gate.Set();
                // Game frames can run far faster than real time, so the pause gives the worker's
                // thread a chance to deliver before the 3000 frames run out.
                Thread.Sleep(2);
                return StrikeRig.Released(loose);
            }, 3000), "the late fall list was never dropped");
            Assert.True(rig.Time - contact > 2, "the list came within the usual wait; nothing was shown");
        }
        finally
        {
            // If the wait failed before the gate was opened, the worker would still be blocked and
            // the join would run to its limit. Joining here also lets the worker finish before the
            // gate is disposed at the end of the method.
            gate.Set();
            slow.Join(TimeSpan.FromSeconds(30));
            CalculationThread.Instance.StopThread();
        }
    }
}
