/*
 * Checks where the camera presenter puts the camera for a model's centre, and how its timed moves
 * end, stop and replace one another. The constructor builds a small headless scene with a camera,
 * a ball and a chain. Several expected numbers are read back from the log lines the scene writes,
 * so the capture must be running before the scene is built. Tests first give the presenter a
 * centre, usually through Place, then position or move the camera and let the host run for a
 * stretch of game time.
 */
using Pellix.Tools;
using Pellix.Tumblex;

// Not Pellix.Tests.Camera: that namespace would hide the engine's Camera type from every test.
namespace Pellix.Tests.CameraMoves;

public sealed class CameraPresenterTests : IDisposable
{
    private static readonly Vec3 Centre = new(4, 3, 2);
    private readonly HeadlessHost _host;
    /// <summary>
    /// A field initialiser runs before the constructor body, so the fields of view logged while the
    /// scene is built are captured too.
    /// </summary>
    private readonly Log.Capture _log = Log.StartCapture();
    private readonly CameraPresenter _presenter;
    private readonly ChainPresenter _chain;

    public CameraPresenterTests()
    {
        // A 500 × 1000 window: aspect 0.5.
        _host = new HeadlessHost(screenWidth: 500, screenHeight: 1000);
        // Readonly fields cannot be assigned inside the lambda, so the components are carried out
        // through locals.
        CameraPresenter presenter = null!;
        ChainPresenter chain = null!;
        _host.Scene.Build(() =>
        {
            var camera = _host.Scene.CreateNode("Main Camera").AddComponent<Camera>();
            camera.FieldOfView = 60;
            camera.Node.AddComponent<FaceTo>();
            presenter = camera.Node.AddComponent<CameraPresenter>();
            presenter._camera = camera;
            // The chain listens to the ball; the camera listens to the chain.
            _host.Scene.CreateNode("Ball").AddComponent<BallView>();
            chain = _host.Scene.CreateNode("ChainMover").AddComponent<ChainPresenter>();
        });
        _presenter = presenter;
        _chain = chain;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private SceneNode CameraNode => _presenter.MainCamera.Node;

    /// <summary>
    /// Takes the last matching line, so a value logged again replaces the earlier one. It throws
    /// when no line starts with the prefix. The number is parsed with a decimal point whatever the
    /// machine's culture.
    /// </summary>
    private float LoggedValue(string prefix) =>
        float.Parse(_log.Texts.Last(t => t.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..],
            System.Globalization.CultureInfo.InvariantCulture);

    private void Place()
    {
        _presenter.InitCenterZDistance(Centre);
        _presenter.SetCameraRot();
    }

    [Fact]
    public void Sixty_degrees_at_aspect_one_half_gives_about_32_2_degrees_across()
    {
        Assert.Equal(60f, LoggedValue("vertical fov:"));
        // 2 · atan(tan(30°) · 0.5) = 32.2°: the aspect scales the tangent, not the angle, which is
        // why it is not 30.
        Assert.Equal(32.2f, LoggedValue("horizontal fov:"), 0.05f);
    }

    [Fact]
    public void The_test_scenes_fov_helper_logs_the_same_two_fields_of_view_before_its_first_frame()
    {
        var helper = _host.Scene.CreateNode("Fov").AddComponent<Pellix.Tumblex.Test.FovHelper>();
        // The camera in the scene has logged the same kind of lines already; counting them here
        // lets the check skip them and see the helper's own.
        var logged = _log.Texts.Count;

        _host.RunFrame();

        Assert.True(helper.IsActiveAndEnabled);
        Assert.Equal(["vertical fov:60", "horizontal fov:" + LoggedValue("horizontal fov:").ToString(System.Globalization.CultureInfo.InvariantCulture)],
            _log.Texts.Skip(logged).Where(t => t.Contains("fov:", StringComparison.Ordinal)));
        Assert.Equal(32.2f, LoggedValue("horizontal fov:"), 0.05f);
    }

    [Fact]
    public void A_centre_of_4_3_2_puts_the_start_view_about_18_6_out_and_the_boom_view_20_further()
    {
        Place();

        // The numbers fit 4 · 1.2 / tan(16.1°) + 2 = 18.6 across and 3 · 1.6 / tan(30°) + 2 = 10.3
        // upwards. The larger one becomes the start distance.
        Assert.Equal(18.6f, LoggedValue("horizontalZ:"), 0.05f);
        Assert.Equal(10.3f, LoggedValue("verticalZ:"), 0.05f);
        _presenter.SetCameraStartPosRot();
        var start = Vec3.Distance(CameraNode.Position, Centre);
        Assert.Equal(18.6f, start, 0.05f);
        // The view at the start distance, less the margins.
        Assert.Equal(2 * MathF.Tan(MathF.PI / 6) * start / 1.6f, _presenter.GetScreenHeight(), 0.001f);
        // The full width at 18.6 is about 10.8; divided by the margin of 1.2 it leaves about 9.
        // The height has its own margin of 1.6.
        Assert.Equal(2 * MathF.Tan(LoggedValue("horizontal fov:") / 2 * MathF.PI / 180) * start / 1.2f, _presenter.GetScreenWidth(), 0.001f);
        _presenter.SetCameraBoomPosRot();
        Assert.Equal(38.6f, Vec3.Distance(CameraNode.Position, Centre), 0.05f);
        // Placed at once, it already looks at the centre.
        Assert.Equal(Vec3.Normalize(Centre - CameraNode.Position), CameraNode.Forward, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void A_tall_model_is_framed_by_its_height_whichever_distance_is_the_larger()
    {
        var tall = new Vec3(1, 12, 1);
        _presenter.InitCenterZDistance(tall);
        _presenter.SetCameraStartPosRot();

        // Makes sure the case is the opposite of the centre (4, 3, 2), where the horizontal
        // distance is the larger.
        Assert.True(LoggedValue("verticalZ:") > LoggedValue("horizontalZ:"));
        Assert.Equal(LoggedValue("verticalZ:"), Vec3.Distance(CameraNode.Position, tall), 0.01f);
    }

    [Fact]
    public void The_moved_height_right_after_the_entrance_starts_is_measured_from_the_boom_view()
    {
        Place();
        _presenter.CameraEntranceMove2Start();

        // Uses the distance at this moment, 18.6 + 20, and no margin, unlike GetScreenHeight:
        // about 44.6. No frame has run, so the camera is still at the far end of its flight.
        Assert.Equal(2 * 38.6f * MathF.Tan(MathF.PI / 6), _presenter.GetScreenMovedHeight(Centre), 0.05f);
        Assert.Equal(2 * 38.6f * MathF.Tan(32.2f / 2 * MathF.PI / 180), _presenter.GetScreenMovedWidth(Centre), 0.05f);
    }

    [Fact]
    public void The_entrance_flies_to_the_start_view_in_a_second_and_says_so_once()
    {
        Place();
        var arrivals = 0;
        _presenter.OnEntranceMove2Start = () => arrivals++;
        _presenter.CameraEntranceMove2Start();

        _host.RunSeconds(0.5f);
        var halfway = Vec3.Distance(CameraNode.Position, Centre);
        // Strictly between the two views, which rules out both a jump to the end and a move that
        // has not begun.
        Assert.InRange(halfway, 18.7f, 38.5f);
        Assert.Equal(0, arrivals);
        // 1.1 seconds in all, a little over the one-second flight, so that the last step and the
        // callback have run.
        _host.RunSeconds(0.6f);
        Assert.Equal(18.6f, Vec3.Distance(CameraNode.Position, Centre), 0.05f);
        Assert.Equal(1, arrivals);
        // Its FaceTo has turned it to the model's centre.
        Assert.Equal(Vec3.Normalize(Centre - CameraNode.Position), CameraNode.Forward, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void A_killed_move_stops_where_it_is_and_never_calls_its_completion()
    {
        Place();
        _presenter.SetCameraStartPosRot();
        var finished = 0;
        _presenter.Move2Boom(() => finished++);
        _host.RunSeconds(0.3f);
        _presenter.StopAll();
        var stoppedAt = CameraNode.Position;

        // Longer than the whole move, so a move that was still alive would have arrived and called
        // back by now.
        _host.RunSeconds(1.5f);

        Assert.Equal(0, finished);
        Assert.Equal(stoppedAt, CameraNode.Position);
        _presenter.StopAll(); // again, on a dead move: nothing
    }

    [Fact]
    public void Move2Boom_without_a_callback_arrives_at_the_boom_view()
    {
        Place();
        _presenter.SetCameraStartPosRot();
        _presenter.Move2Boom(null);

        _host.RunSeconds(1.1f);

        Assert.Equal(38.6f, Vec3.Distance(CameraNode.Position, Centre), 0.05f);
    }

    [Fact]
    public void The_chain_coming_back_flies_the_camera_to_the_start_view_and_tells_every_listener_in_order()
    {
        Place();
        _presenter.SetCameraBoomPosRot();
        var heard = new List<string>();
        _presenter.OnMove2Start += () => heard.Add("first");
        _presenter.OnMove2Start += () => heard.Add("second");
        _host.RunFrame(); // the presenter subscribes to the chain before its first frame

        // Raises the chain's event directly, with no ball or strike needed. It would throw if the
        // presenter had not subscribed.
        _chain.OnRecycle!();
        _host.RunSeconds(1.1f);

        Assert.Equal(18.6f, Vec3.Distance(CameraNode.Position, Centre), 0.05f);
        Assert.Equal(["first", "second"], heard);
    }

    [Fact]
    public void A_new_move_takes_over_from_the_one_before_and_StopAll_kills_the_new_one()
    {
        Place();
        _presenter.SetCameraStartPosRot();
        var boom = 0;
        var start = 0;
        _presenter.OnMove2Start = () => start++;
        _presenter.Move2Boom(() => boom++);
        _host.RunSeconds(0.2f);
        // Starts while the boom move is still under way. From here on StopAll reaches only this
        // newer move.
        _presenter.Move2Start();
        _presenter.StopAll();

        _host.RunSeconds(1.5f);

        // The earlier move was not stopped: it ends and calls back; the killed one does not.
        Assert.Equal((1, 0), (boom, start));
    }
}
