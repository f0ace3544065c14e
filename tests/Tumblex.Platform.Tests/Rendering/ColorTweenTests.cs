/*
 * Checks the colour tweens of mesh materials, sprites and world text on a headless host. Start
 * builds a node of the wanted kind, sets its colour to From, begins a linear tween to To and
 * returns a function that reads the colour back, so one test body serves all three kinds. Frames
 * last 0.1 s, so progress is the number of frames run times 0.1 over the duration.
 */
namespace Pellix.Platform.Tests;

public sealed class ColorTweenTests : IDisposable
{
    /// <summary>
    /// Red, green and alpha differ between the two colours, so a tween that left out alpha would be
    /// noticed.
    /// </summary>
    private static readonly Rgba From = new(1, 0, 0, 1);
    private static readonly Rgba To = new(0, 1, 0, 0);

    // 0.1 s frames keep the arithmetic readable.
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    /// <summary>A node drawing in the given way, its tween towards <see cref="To"/> and a reading of its colour.</summary>
    private (SceneNode Node, TweenHandle Tween, Func<Rgba> Read) Start(string kind, float duration)
    {
        var node = _host.Scene.CreateNode(kind);
        switch (kind)
        {
            case "material":
                var renderer = node.AddComponent<MeshRenderer>();
                // The material has to be in place before the tween starts, because a renderer
                // without one throws.
                renderer.Material = new Material(Shaders.Lit);
                renderer.Material.SetColor("_EmissionColor", From);
                // The reader fetches renderer.Material anew on each call, so it sees the material
                // the renderer has at that moment.
                return (node, renderer.TweenMaterialColor("_EmissionColor", To, duration).SetEase(Ease.Linear),
                    () => renderer.Material.GetColor("_EmissionColor"));
            case "sprite":
                var sprite = node.AddComponent<SpriteRenderer>();
                sprite.Tint = From;
                return (node, sprite.TweenTint(To, duration).SetEase(Ease.Linear), () => sprite.Tint);
            // Any kind other than the two above ends up here and is tested as text.
            default:
                var text = node.AddComponent<WorldText>();
                text.Color = From;
                return (node, text.TweenColor(To, duration).SetEase(Ease.Linear), () => text.Color);
        }
    }

    [Theory]
    [InlineData("material")]
    [InlineData("sprite")]
    [InlineData("text")]
    public void A_colour_tween_blends_every_channel_and_ends_on_the_target(string kind)
    {
        var (_, tween, read) = Start(kind, 0.4f);

        _host.RunFrames(1);
        // One frame is 0.1 of 0.4 s, a quarter of the way: (0.75, 0.25, 0, 0.75). This needs the
        // linear ease set in Start.
        AssertClose(Rgba.Lerp(From, To, 0.25f), read());
        _host.RunFrames(3);

        // Compared exactly, unlike the halfway colour: the tween must finish on To itself, not on
        // a rounded blend.
        Assert.Equal(To, read());
        Assert.True(tween.IsComplete);
    }

    [Theory]
    [InlineData("material")]
    [InlineData("sprite")]
    [InlineData("text")]
    public void A_colour_tween_dies_with_its_node(string kind)
    {
        var (node, tween, _) = Start(kind, 1f);
        var completed = false;
        tween.OnComplete(() => completed = true);
        _host.RunFrames(2);
        node.Destroy();
        // The tween had 0.8 s left and this runs 2 s, so a tween that outlived its node would have
        // completed and set the flag.
        _host.RunFrames(20);

        Assert.True(tween.IsKilled);
        Assert.False(completed);
    }

    [Fact]
    public void A_material_colour_tween_changes_only_the_named_property()
    {
        var renderer = _host.Scene.CreateNode("cube").AddComponent<MeshRenderer>();
        renderer.Material = new Material(Shaders.Lit) { Color = From };
        renderer.Material.SetColor("_EmissionColor", Rgba.Black);
        renderer.TweenMaterialColor("_EmissionColor", Rgba.White, 0.2f);
        // 0.3 s for a tween of 0.2 s, so it has ended and its ease does not matter to the result.
        _host.RunFrames(3);

        Assert.Equal(From, renderer.Material.Color);
        Assert.Equal(Rgba.White, renderer.Material.GetColor("_EmissionColor"));
    }

    [Fact]
    public void A_renderer_without_a_material_refuses_a_colour_tween()
    {
        var renderer = _host.Scene.CreateNode("bare").AddComponent<MeshRenderer>();

        var e = Assert.Throws<InvalidOperationException>(() => renderer.TweenMaterialColor("_Color", To, 1));
        // The message must name the node, so that the renderer at fault can be found in a scene.
        Assert.Contains("'bare' has no material", e.Message);
    }

    /// <summary>
    /// Allows for float rounding in the blend by comparing each channel to three decimals.
    /// </summary>
    private static void AssertClose(Rgba expected, Rgba actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
