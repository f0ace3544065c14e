/*
 * Exercises three parts of a strike on a small StrikeRig scene: withdrawal of the perfect strike,
 * the removal zone and the perfect effect. Each test changes nodes or views directly, lets the
 * host run, then reads the resulting state.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

public sealed class PerfectAndRemovalTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void The_perfect_strike_is_withdrawn_once_its_brick_moves(float moveBy, bool available)
    {
        using var rig = new StrikeRig();
        var brick = rig.Brick(new Vec3(2, 3, 4));
        brick.AddComponent<PerfectCubeView>();
        rig.Host.RunFrames(2);
        brick.Position += new Vec3(moveBy, 0, 0);
        rig.Host.RunFrames(2);
        // The brick is put back before the check, so a false result means the withdrawal lasts
        // even when the brick stands in its old place again.
        brick.Position -= new Vec3(moveBy, 0, 0);
        rig.Host.RunFrames(2);
        Assert.Equal(available, TargetView.Instance!.IsPerfectAvailable);
    }

    /// <summary>
    /// The brick falls through execFall while the crate only has a collider and a moving body, so
    /// removal cannot depend on the object being a brick.
    /// </summary>
    [Fact]
    public void Whatever_falls_into_the_removal_zone_is_destroyed()
    {
        using var rig = new StrikeRig();
        var brick = rig.Brick(new Vec3(40, 0, 40));
        rig.Ball.execFall(brick);
        var other = rig.Scene.CreateNode("Crate");
        other.Position = new Vec3(-40, 0, 0);
        other.AddComponent<BoxCollider>();
        other.AddComponent<RigidBody>().IsKinematic = false;
        Assert.True(rig.Host.RunUntil(() => !brick.IsAlive() && !other.IsAlive(), 600));
    }

    [Fact]
    public void Perfect_effect_hides_its_image_at_once_and_fades_its_text()
    {
        using var rig = new StrikeRig();
        var view = PerfectView.Instance!;
        view.HidePerfect();
        Assert.False(view._perfectGo.ActiveSelf);

        view.SetPosition(new Vec3(1, 2, 3));
        Assert.True(view._perfectGo.ActiveSelf && view._imgRenderer.Enabled);
        Assert.Equal(new Vec3(1, 2, 3), view._perfectGo.Position);
        view.HidePerfect();
        Assert.False(view._imgRenderer.Enabled);
        // Half a second leaves the text about half transparent, and by 1.1 seconds the whole node
        // is off.
        rig.Host.RunSeconds(0.5f);
        var halfway = view._txtRenderer.Color.A;
        Assert.InRange(halfway, 0.3f, 0.7f);
        rig.Host.RunSeconds(0.6f);
        Assert.False(view._perfectGo.ActiveSelf);

        view.SetPosition(Vec3.Zero);
        view.HidePerfect();
        rig.Host.RunSeconds(0.5f);
        // Stop hides the node part way through the fade. The alpha must then stay as it was for
        // another second, which shows the fade itself ended and was not merely hidden.
        view.Stop();
        var stoppedAt = view._txtRenderer.Color.A;
        rig.Host.RunSeconds(1);
        Assert.False(view._perfectGo.ActiveSelf);
        Assert.Equal(stoppedAt, view._txtRenderer.Color.A);
        Assert.InRange(stoppedAt, 0.3f, 0.7f);
    }
}
