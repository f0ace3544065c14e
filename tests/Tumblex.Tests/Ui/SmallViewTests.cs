/*
 * Tests three small components, FaceTo, ScaleSelf and the two ShowFps classes, on bare nodes in an
 * empty headless scene. xUnit makes a new instance of the class for each test, so a host and its
 * nodes are not shared between tests, and Dispose ends the host afterwards. Time moves only when a
 * test runs frames, which is why exact positions and readings can be expected after a given number
 * of them.
 */
using Pellix.Tools;

namespace Pellix.Tests.Ui;

public sealed class FaceToTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private FaceTo Facer(Vec3 at)
    {
        var node = _host.Scene.CreateNode("Facer");
        node.Position = at;
        return node.AddComponent<FaceTo>();
    }

    private static void AssertFacing(Vec3 direction, SceneNode node)
    {
        var expected = Vec3.Normalize(direction);
        Assert.True(Vec3.Distance(expected, node.Forward) < 1e-4f, $"forward {node.Forward}, expected {expected}");
        // Up stays as near world up as the forward direction allows: no roll.
        Assert.Equal(0, Vec3.Dot(node.Right, Vec3.UnitY), 4);
    }

    [Fact]
    public void It_faces_a_fixed_point_and_a_target_node_with_the_extra_turn_applied()
    {
        var facer = Facer(new Vec3(1, 2, 3));
        facer.CurrentMode = FaceMode.Vector3;
        facer.PointVector3 = new Vec3(5, 0, -1);
        _host.RunFrame();
        // The expected direction is point minus position: (5, 0, -1) - (1, 2, 3) = (4, -2, -4).
        AssertFacing(new Vec3(4, -2, -4), facer.Node);

        var target = _host.Scene.CreateNode("Target");
        // Seven units straight along +z from the facer, so without the extra turn it would face
        // +z, and with it +x.
        target.Position = new Vec3(1, 2, 10);
        facer.Target = target;
        facer.CurrentMode = FaceMode.Transform;
        facer.AdditionEuler = new Vec3(0, 90, 0); // a quarter turn about y: +z becomes +x
        _host.RunFrame();
        AssertFacing(Vec3.UnitX, facer.Node);
    }

    [Fact]
    public void It_keeps_its_orientation_when_its_target_is_gone_or_it_stands_on_its_point()
    {
        var facer = Facer(Vec3.Zero);
        var target = _host.Scene.CreateNode("Target");
        target.Position = new Vec3(3, 1, 2);
        facer.Target = target;
        facer.CurrentMode = FaceMode.Transform;
        _host.RunFrame();
        // Taken after the facer has turned to (3, 1, 2), so a fall back to the identity rotation
        // would show up below.
        var facing = facer.Node.Rotation;

        target.Destroy();
        _host.RunFrames(2);
        Assert.Equal(facing, facer.Node.Rotation);

        facer.CurrentMode = FaceMode.Vector3;
        // The direction to its own position has zero length and cannot be normalised, so the last
        // rotation has to stand.
        facer.PointVector3 = facer.Node.Position;
        _host.RunFrames(2);
        Assert.Equal(facing, facer.Node.Rotation);
    }

    [Fact]
    public void A_mode_set_in_the_scene_is_reset_at_creation()
    {
        FaceTo facer = null!;
        // The mode is set inside the Build callback here, while the other tests set it on a
        // component added outside one. The point on the +x axis would call for a turn, so an
        // identity rotation shows that the mode had no effect.
        _host.Scene.Build(() =>
        {
            facer = _host.Scene.CreateNode("Facer").AddComponent<FaceTo>();
            facer.CurrentMode = FaceMode.Vector3;
            facer.PointVector3 = new Vec3(10, 0, 0);
        });
        _host.RunFrames(2);

        Assert.Equal(FaceMode.None, facer.CurrentMode);
        Assert.Equal(Quaternion.Identity, facer.Node.Rotation);
    }
}

public sealed class ScaleSelfTests : IDisposable
{
    /// <summary>
    /// At 0.1 s a frame, one second is ten frames and half a second five.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void It_bobs_down_40_and_swells_6_percent_in_a_second_and_back_and_restarts_from_rest_when_re_enabled()
    {
        var node = _host.Scene.CreateNode("Badge");
        var rect = node.AddComponent<UiRect>();
        rect.AnchoredPosition = new Vec2(10, 100);
        node.LocalScale = new Vec3(2, 2, 1);
        var bobber = node.AddComponent<ScaleSelf>();

        _host.RunSeconds(1);
        // 100 - 40 = 60 for the height. The swelling multiplies the scale the node began with,
        // axis by axis: 2 × 1.06 = 2.12 and 1 × 1.06 = 1.06.
        Assert.Equal(60, rect.AnchoredPosition.Y, 3);
        Assert.Equal(10, rect.AnchoredPosition.X);
        Assert.Equal(new Vec3(2.12f, 2.12f, 1.06f), node.LocalScale, new Vec3Tolerance(1e-4f));
        _host.RunSeconds(0.5f);
        // Half way back up: 60 + 20 = 80.
        Assert.Equal(80, rect.AnchoredPosition.Y, 3);

        bobber.Enabled = false;
        // No frame runs between the switch and this check, so disabling must itself put the rest
        // position and scale back.
        Assert.Equal(new Vec2(10, 100), rect.AnchoredPosition);
        Assert.Equal(new Vec3(2, 2, 1), node.LocalScale);
        _host.RunSeconds(0.5f);
        Assert.Equal(new Vec2(10, 100), rect.AnchoredPosition);

        bobber.Enabled = true;
        Assert.Equal(new Vec2(10, 100), rect.AnchoredPosition);
        _host.RunSeconds(0.5f);
        Assert.Equal(80, rect.AnchoredPosition.Y, 3); // half way down again, not carried on from before
        Assert.Equal(new Vec3(2.06f, 2.06f, 1.03f), node.LocalScale, new Vec3Tolerance(1e-4f));
    }
}

public sealed class ShowFpsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private UiText Label() => _host.Scene.CreateNode("Fps").AddComponent<UiText>();

    [Fact]
    public void The_smoothed_label_reads_high_at_first_and_settles_at_60_under_a_steady_60_fps()
    {
        var label = Label();
        var fps = label.Node.AddComponent<ShowFps>();
        fps._isTest = true;
        fps._fpsText = label;

        _host.RunFrame();
        // 600 is ten times the true rate. A smoothed frame time that starts at zero and takes in a
        // tenth of each difference gives this: 1 / (0.1 / 60) = 600. The start value fades out
        // over the following frames.
        Assert.Equal("fps:600", label.Text);
        _host.RunFrames(299);
        Assert.Equal("fps:60", label.Text);
    }

    [Fact]
    public void Switched_off_the_smoothed_label_never_changes()
    {
        var label = Label();
        // A text the component would not write, so a single update would be noticed.
        label.Text = "fps:?";
        label.Node.AddComponent<ShowFps>()._fpsText = label;

        _host.RunFrames(30);

        Assert.Equal("fps:?", label.Text);
    }

    [Fact]
    public void The_test_label_shows_60_after_its_first_one_second_window()
    {
        var label = Label();
        var fps = label.Node.AddComponent<Pellix.Tumblex.Test.ShowFps>();
        fps._fpsText = label;

        // 59 frames fall just short of the one-second window and 61 pass it. Frame 60 is left
        // unasserted, as summed frame times may land on either side of a second.
        _host.RunFrames(59);
        Assert.Null(fps.fps);
        _host.RunFrames(2);
        Assert.Equal("FPS: 60", fps.fps);
        Assert.Equal("FPS: 60", label.Text);
    }
}
