/*
 * Tests the chain that carries the ball: how CreateChain lays the links and raises the pivot, how
 * the swing stops or runs on after a contact, and when OnRecycle announces the return. The strike
 * tests note game times in callbacks and compare the gaps between contact, end of swing and
 * return. StopAll must cut all of this off, and the tests call it before each CreateChain of their
 * own.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

public sealed class ChainPresenterTests
{
    [Fact]
    public void A_chain_of_no_links_leaves_the_ball_and_parks_the_rig_ten_higher()
    {
        using var rig = new StrikeRig();
        var ball = rig.Chain._ballRigid.Node;
        var ballLocal = ball.LocalPosition;
        var center = new Vec3(3, 4, 5);
        rig.Chain.StopAll();
        rig.Chain.CreateChain(0, center);
        Assert.Empty(rig.Chain._chainParent.Children);
        Assert.Equal(ballLocal, ball.LocalPosition);
        // The pivot stands 10 above the centre plus one unit for each link: 10 for no links, 15
        // for five.
        Assert.Equal(center + new Vec3(0, 10, 0), rig.Pivot.Position);
        Assert.Equal(-140, rig.PivotEulerX(), 2);
    }

    [Fact]
    public void A_chain_of_five_stands_crosswise_one_unit_apart_with_the_ball_at_its_last_link()
    {
        using var rig = new StrikeRig();
        var center = new Vec3(3, 4, 5);
        rig.Chain.StopAll();
        rig.Chain.CreateChain(5, center);
        var links = rig.Chain._chainParent.Children;
        Assert.Equal(5, links.Count);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(new Vec3(0, i, 0), links[i].LocalPosition);
            var sideways = Vec3.Transform(Vec3.UnitX, links[i].LocalRotation);
            // Neighbouring links are a quarter turn apart: the local x axis of links 0, 2 and 4
            // still lies along x (1), that of links 1 and 3 is square to it (0). The absolute
            // value accepts either direction.
            Assert.Equal(i % 2 == 0 ? 1 : 0, MathF.Abs(sideways.X), 3);
        }
        Assert.True(Vec3.Distance(links[4].Position, rig.Chain._ballRigid.Node.Position) < 1e-4f);
        Assert.Equal(center + new Vec3(0, 15, 0), rig.Pivot.Position);
        Assert.Equal(-140, rig.PivotEulerX(), 2);
        // A second chain replaces the first one.
        rig.Chain.StopAll();
        rig.Chain.CreateChain(3, center);
        Assert.Equal(3, rig.Chain._chainParent.Children.Count);
        // The ball outlives the chains, so building a second one must not leave it with two FaceTo
        // components.
        Assert.Single(rig.Chain._ballRigid.Node.GetComponents<Pellix.Tools.FaceTo>());
    }

    [Fact]
    public void Ordinary_strike_stops_the_ball_at_once_and_returns_four_and_a_half_seconds_after_the_contact()
    {
        using var rig = new StrikeRig();
        using var log = Log.StartCapture();
        var bricks = Enumerable.Range(0, 100).Select(i => rig.Brick(new Vec3(i % 10, i / 10, 0))).ToList();
        var recycledAt = new List<float>();
        rig.Chain.OnRecycle += () => recycledAt.Add(rig.Time);
        // Seventy of a hundred bricks go and thirty stay, so this is neither a winning blow nor a
        // perfect strike, both of which let the swing run to its end.
        rig.Strike(bricks[5], bricks.Take(70).ToList(), []);
        var contact = rig.RunToContact();
        rig.Host.RunFrames(4);
        var stoppedAt = rig.PivotEulerX();
        // A completed swing ends near −200 degrees; staying above −190 four frames after the
        // contact shows that it was cut short.
        Assert.True(stoppedAt > -190, $"the ball swung on to {stoppedAt}");
        rig.Host.RunSeconds(6);
        Assert.Single(recycledAt);
        // The return is due 4.55 s after the contact, give or take 0.04 s, a little over two
        // frames. The six seconds run before it leave room for a second, unwanted return to show.
        Assert.InRange(recycledAt[0] - contact, 4.55f - 0.04f, 4.55f + 0.04f);
        Assert.Single(log.Texts, t => t == "next");
        var center = rig.Presenter.ModelCenter;
        // At rest the pivot is above the model's centre by half the camera's moved height plus the
        // chain's length.
        var lifted = CameraPresenter.Instance!.GetScreenMovedHeight(center) * 0.5f + center.Y + rig.Chain.Length;
        Assert.Equal(lifted, rig.Pivot.Position.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Final_blow_and_perfect_strike_complete_the_swing_and_return_after_it(bool perfect)
    {
        using var rig = new StrikeRig();
        var bricks = Enumerable.Range(0, 100).Select(i => rig.Brick(new Vec3(i % 10, i / 10, 0))).ToList();
        // Six left after the blast, two of them to drop: four standing, below 5 %.
        var explode = perfect ? bricks.Take(50).ToList() : bricks.Take(94).ToList();
        var fall = perfect ? [] : bricks.Skip(94).Take(2).ToList();
        var recycledAt = -1f;
        rig.Chain.OnRecycle += () => recycledAt = rig.Time;
        rig.Strike(bricks[5], explode, fall, perfect: perfect);
        rig.RunToContact();
        var endedAt = -1f;
        rig.Host.RunUntil(() =>
        {
            // Keeps the first frame in which the swing has practically reached −200 degrees; the
            // 5.5 s to the return are counted from there, not from the contact.
            if (endedAt < 0 && rig.PivotEulerX() < -199.9f)
                endedAt = rig.Time;
            return recycledAt > 0;
        }, 1000);
        Assert.True(endedAt > 0, "the swing did not reach its end");
        // Each of the four hand-overs between tweens starts the next one a frame later.
        Assert.InRange(recycledAt - endedAt, 5.5f - 0.02f, 5.5f + 0.1f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.2f)]
    [InlineData(4f)]
    public void Stopping_in_any_state_kills_every_pending_step(float after)
    {
        using var rig = new StrikeRig();
        using var log = Log.StartCapture();
        var bricks = rig.Column(0, 0, 30);
        var recycled = false;
        rig.Chain.OnRecycle += () => recycled = true;
        rig.Strike(bricks[0], [bricks[0]], []);
        rig.Host.RunSeconds(after);
        rig.Chain.StopAll();
        Assert.Empty(rig.Chain._chainParent.Children);
        Assert.Equal(Quaternion.Identity, rig.Pivot.Rotation);
        // Eight seconds outlast the 4.55 s an ordinary strike takes from contact to return, so a
        // step left alive has time to raise OnRecycle or log "next".
        rig.Host.RunSeconds(8);
        Assert.False(recycled);
        Assert.DoesNotContain("next", log.Texts);
    }

    [Fact]
    public void A_contact_before_any_drop_is_ignored_by_the_chain()
    {
        using var rig = new StrikeRig();
        var recycled = false;
        rig.Chain.OnRecycle += () => recycled = true;
        // Raises the ball's event by hand with no strike begun. Six seconds are more than an
        // ordinary return takes, so silence means that the chain did not start one.
        rig.Ball.OnCollideBrick!(rig.Brick(Vec3.Zero));
        rig.Host.RunSeconds(6);
        Assert.False(recycled);
    }
}
