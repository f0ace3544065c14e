/*
 * Checks how an animation controller plays clips on a small tree of scene nodes. The constructor
 * builds a parent node with the controller and a coloured text two levels below it, and registers
 * a one-second clip under a trigger. The tests then fire triggers with SetTrigger, advance the
 * headless host by whole frames and read node transforms, label colour and controller state. xUnit
 * makes a new instance for every test case, so no clip, node or frame count carries over, and
 * Dispose closes the host afterwards.
 */
namespace Pellix.Platform.Tests;

public sealed class AnimationControllerTests : IDisposable
{
    // 0.1 s frames keep the arithmetic readable.
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly AnimationController _controller;
    private readonly SceneNode _text;
    private readonly UiText _label;

    public AnimationControllerTests()
    {
        // The node name turns up in the expected log messages, and clip paths such as "Panel/Text"
        // are resolved from this node downwards, so renaming a node here breaks both.
        var parent = _host.Scene.CreateNode("PerfectTxtParent");
        _controller = parent.AddComponent<AnimationController>();
        _text = parent.CreateChild("Panel").CreateChild("Text");
        _label = _text.AddComponent<UiText>();
        // Red, green and blue all differ from the values the colour test expects, so a track that
        // never ran can't pass unnoticed.
        _label.Color = new Rgba(1, 0.5f, 0);
        _controller.AddClip("Start", new AnimationClip("Grow").Scale(0, Vec3.Zero, path: "Panel/Text").Scale(1, Vec3.One, path: "Panel/Text"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The "Start" clip grows evenly from 0 to 1 in one second, so this value equals the seconds
    /// played: 0.3 after three frames.
    /// </summary>
    private float Scale => _text.LocalScale.X;

    [Fact]
    public void A_trigger_fired_again_restarts_its_clip_from_the_beginning()
    {
        _controller.SetTrigger("Start");
        Assert.Equal(0, Scale); // the first key at once
        _host.RunFrames(5);
        Assert.Equal(0.5f, Scale, 4);

        _controller.SetTrigger("Start");
        Assert.Equal(0, Scale);
        Assert.Equal(0, _controller.ClipTime);
        _host.RunFrames(3);
        Assert.Equal(0.3f, Scale, 4);
        Assert.Equal("Grow", _controller.CurrentClip?.Name);

        // Three frames have run since the restart, so seven more reach the one-second end. The
        // last key stays applied while the controller forgets the clip.
        _host.RunFrames(7);
        Assert.Equal(1, Scale);
        Assert.False(_controller.IsPlaying);
        Assert.Null(_controller.CurrentClip);
    }

    /// <summary>
    /// An ease belongs to the key it is given with and shapes the stretch leading up to that key.
    /// Colour and alpha are separate tracks on one label: the colour track drives red, green and
    /// blue while the alpha track decides the transparency.
    /// </summary>
    [Fact]
    public void Keys_ease_into_place_and_colour_and_alpha_tracks_combine()
    {
        var pop = new AnimationClip("Pop")
            .Scale(0, Vec3.Zero).Scale(0.2f, new Vec3(2), Ease.OutQuad).Scale(1, new Vec3(2))
            .Position(0, Vec3.Zero).Position(1, new Vec3(0, 4, 0), Ease.InQuad)
            .Rotation(0, Quaternion.Identity).Rotation(1, Rotations.Euler(0, 0, 90))
            .Color(0, Rgba.White, path: "Panel/Text").Color(1, new Rgba(0, 0, 1), path: "Panel/Text")
            .Alpha(0.6f, 1, path: "Panel/Text").Alpha(1, 0, path: "Panel/Text");
        _controller.AddClip("Pop", pop);
        var node = _controller.Node;

        _controller.SetTrigger("Pop");
        _host.RunFrame();
        // At 0.1 s the scale is halfway to its key at 0.2 s, so the eased half is multiplied by
        // the target of 2.
        Assert.Equal(2 * Easing.Evaluate(Ease.OutQuad, 0.5f), node.LocalScale.X, 4);
        _host.RunFrames(4);

        Assert.Equal(new Vec3(2), node.LocalScale);
        // At 0.5 s InQuad gives 0.5 squared, a quarter of the way to 4.
        Assert.Equal(4 * 0.25f, node.LocalPosition.Y, 4);
        // A unit quaternion's W is the cosine of half the angle, hence the doubling; halfway to 90
        // degrees is 45.
        Assert.Equal(45, Rotations.ToDegrees(2 * MathF.Acos(node.LocalRotation.W)), 2);
        Assert.Equal(0.5f, _label.Color.R, 4);
        Assert.Equal(1, _label.Color.A); // alpha holds its first key until 0.6 s
        _host.RunFrames(3);
        // At 0.8 s alpha is halfway between its keys at 0.6 s and 1 s, while green has fallen from
        // 1 to 0.2.
        Assert.Equal(0.5f, _label.Color.A, 4);
        Assert.Equal(0.2f, _label.Color.G, 4);
        _host.RunFrames(2);
        Assert.Equal(new Rgba(0, 0, 1, 0), _label.Color);
    }

    [Fact]
    public void A_clip_follows_the_time_scale()
    {
        _host.Scene.Time.TimeScale = 0.5f;
        _controller.SetTrigger("Start");
        _host.RunFrames(4);

        // Four frames of 0.1 s at half speed advance the clip by 0.2 s.
        Assert.Equal(0.2f, Scale, 4);
    }

    [Fact]
    public void Deactivating_the_node_stops_the_clip_where_it_is_and_activating_does_not_resume_it()
    {
        _controller.SetTrigger("Start");
        _host.RunFrames(4);
        _controller.Node.SetActive(false);
        Assert.False(_controller.IsPlaying);
        _controller.Node.SetActive(true);
        _host.RunFrames(3);

        Assert.Equal(0.4f, Scale, 4);
        Assert.False(_controller.IsPlaying);
        _controller.SetTrigger("Start");
        Assert.True(_controller.IsPlaying);
    }

    [Fact]
    public void A_trigger_on_an_inactive_controller_plays_nothing()
    {
        // The clip's first key would set the scale to 0 at once, so an untouched 7 proves that not
        // even that key was applied.
        _text.LocalScale = new Vec3(7);
        _controller.Node.SetActive(false);
        _controller.SetTrigger("Start");
        _controller.Node.SetActive(true);
        _host.RunFrames(3);

        Assert.False(_controller.IsPlaying);
        Assert.Equal(7, Scale);
    }

    [Fact]
    public void Another_trigger_switches_clips_and_a_looping_clip_wraps()
    {
        _controller.AddClip("Spin", new AnimationClip("Spin") { Loop = true }.Position(0, Vec3.Zero).Position(0.4f, new Vec3(4, 0, 0)));
        _controller.SetTrigger("Start");
        _host.RunFrames(2);
        _controller.SetTrigger("Spin");
        _host.RunFrames(6);

        Assert.Equal("Spin", _controller.CurrentClip?.Name);
        // Six frames make 0.6 s in a 0.4 s loop, which leaves 0.2 s, half of the way to X = 4.
        Assert.Equal(0.2f, _controller.ClipTime, 4);
        Assert.Equal(2, _controller.Node.LocalPosition.X, 3);
        Assert.Equal(0.2f, Scale, 4); // the first clip let go of its node
    }

    [Fact]
    public void Unknown_triggers_and_missing_nodes_are_logged_and_the_rest_plays_on()
    {
        using var log = Log.StartCapture();
        _controller.AddClip("Broken", new AnimationClip("Broken")
            .Scale(0, Vec3.Zero, path: "Nowhere").Alpha(0, 1, path: "Panel").Position(1, Vec3.One));
        _controller.SetTrigger("Start");
        _host.RunFrames(2);
        // An unknown trigger leaves the running clip alone, so the third frame still brings the
        // scale to 0.3.
        _controller.SetTrigger("Stat");
        _host.RunFrame();
        Assert.Equal(0.3f, Scale, 4);

        _controller.SetTrigger("Broken");
        _host.RunFrames(10);

        Assert.Equal(Vec3.One, _controller.Node.LocalPosition);
        // The whole log is compared, so a broken track must be reported once and not again in each
        // of the ten frames.
        Assert.Equal([
            "animation controller on \"PerfectTxtParent\" has no trigger \"Stat\"",
            "animation \"Broken\" on \"PerfectTxtParent\": no node \"Nowhere\"",
            "animation \"Broken\" on \"PerfectTxtParent\": \"Panel\" shows nothing with a colour",
        ], log.Texts);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain "less than
    /// zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_key_at_a_bad_time_is_refused(float time)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Bad").Alpha(time, 1));
    }
}
