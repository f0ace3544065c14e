/*
 * Fills a scene with a fixed sample of what the renderer and the UI can draw. Build is the entry
 * point and runs in a set order: the title needs the camera's rotation and the height from
 * BuildModel, and the label needs its brick count. BuildUi then ties the button to the model, so a
 * press plays the click, turns the bricks and rewrites the label.
 */
namespace Pellix.Tumblex;

/// <summary>
/// A look at the drawing until the game scene exists: a few hundred gradient bricks on a platform,
/// lit, with a label, a button that turns the model, a marker sprite and a line of world text.
/// </summary>
public static class DemoScene
{
    /// <summary>A red ball on the platform, front right; tests look for it where the camera projects it.</summary>
    public static readonly Vec3 MarkerPosition = new(4.5f, 0, -5.5f);

    public static void Build(Scene scene)
    {
        scene.Build(() =>
        {
            var cameraNode = scene.CreateNode("Main Camera");
            cameraNode.Position = new Vec3(-7, 13, -22);
            // Target minus position gives the viewing direction, here (7, -10.5, 22): down and
            // forward to a point 2.5 above the origin.
            cameraNode.Rotation = Rotations.LookRotation(new Vec3(0, 2.5f, 0) - cameraNode.Position);
            cameraNode.AddComponent<Camera>();

            var platform = scene.CreateNode("Platform");
            // Bricks run from -6 to 5 in x and -4 to 3 in z, so -0.5 is the middle of both. With
            // unit cubes the slab's top lies at -0.7 + 0.2 = -0.5, the underside of a brick
            // centred at y = 0. Move the slab if the grid changes.
            platform.Position = new Vec3(-0.5f, -0.7f, -0.5f);
            platform.LocalScale = new Vec3(16, 0.4f, 12);
            platform.AddComponent<MeshRenderer>().Material = new Material("Lit/Diffuse") { Color = new Rgba(0.93f, 0.93f, 0.96f) };

            var marker = scene.CreateNode("Marker");
            marker.Position = MarkerPosition;
            marker.LocalScale = new Vec3(0.8f);
            marker.AddComponent<MeshRenderer>().Mesh = MeshKind.Sphere;
            marker.GetComponent<MeshRenderer>()!.Material = new Material("Lit/Diffuse") { Color = new Rgba(0.9f, 0.1f, 0.1f) };

            var model = scene.CreateNode("Model");
            var count = BuildModel(scene, model, out var height);

            var title = scene.CreateNode("Title");
            title.Position = new Vec3(-0.5f, height + 1.5f, 0);
            // Sharing the camera's rotation keeps the text square to the view.
            title.Rotation = cameraNode.Rotation;
            title.AddComponent<WorldText>().Text = "Tumblex";
            title.GetComponent<WorldText>()!.Size = 1.6f;
            title.GetComponent<WorldText>()!.Color = new Rgba(0.2f, 0.2f, 0.35f);

            var aim = scene.CreateNode("Aim");
            aim.Position = new Vec3(-1, 2, -4.55f);
            aim.LocalScale = new Vec3(1.2f);
            aim.AddComponent<SpriteRenderer>().Tint = new Rgba(0, 0, 0, 0.8f);

            var click = scene.CreateNode("Click").AddComponent<AudioPlayer>();
            click.Clip = AudioClip.Tone("click", 880, 0.12f, 30);

            BuildUi(scene, model, click, count);
        });
    }

    // A block of towers: heights from a little pattern so the gradient and the faces show.
    private static int BuildModel(Scene scene, SceneNode model, out int height)
    {
        var material = new Material("Lit/DiffuseWithGradientColor");
        material.SetVector("_TopColor", new Vector4(1f, 0.66f, 0.25f, 1));
        material.SetVector("_BottomColor", new Vector4(0.36f, 0.27f, 0.86f, 1));
        height = 0;
        var count = 0;
        for (var x = -6; x <= 5; x++)
            for (var z = -4; z <= 3; z++)
            {
                // The remainder varies the towers and the middle 3 by 3 gets four more: x = 1, z =
                // -1 gives 44 % 5 = 4, so 2 + 4 + 4 = 10 bricks. C# keeps the sign of the left
                // operand, so x = -6, z = -4 gives -14 % 5 = -4 and h = -2; the loop below then
                // adds no brick there.
                var h = 2 + (x * 7 + z * 3 + 40) % 5 + (Math.Abs(x) < 2 && Math.Abs(z) < 2 ? 4 : 0);
                height = Math.Max(height, h);
                for (var y = 0; y < h; y++)
                {
                    // The name takes the count before it rises, so names start at Brick_0 and
                    // count ends as the total. Parenting to the model lets one rotation turn them
                    // all.
                    var brick = scene.CreateNode($"Brick_{count++}", model);
                    brick.LocalPosition = new Vec3(x, y, z);
                    brick.AddComponent<MeshRenderer>().Material = material;
                }
            }
        // The gradient's upper end is the tallest tower, known only after the loops.
        material.SetFloat("_TopPosY", height);
        material.SetFloat("_BottomPosY", 0);
        return count;
    }

    private static void BuildUi(Scene scene, SceneNode model, AudioPlayer click, int count)
    {
        var canvas = scene.CreateNode("Canvas").AddComponent<Canvas>().Node;

        var label = canvas.CreateChild("Label");
        var labelRect = label.AddComponent<UiRect>();
        labelRect.Anchor = new Vec2(0.5f, 1);
        labelRect.Pivot = new Vec2(0.5f, 1);
        labelRect.AnchoredPosition = new Vec2(0, -90);
        labelRect.Size = new Vec2(900, 80);
        var text = label.AddComponent<UiText>();
        text.Text = $"{count} bricks";
        text.FontSize = 64;
        text.Color = new Rgba(0.15f, 0.15f, 0.25f);

        var button = canvas.CreateChild("Spin Button");
        var buttonRect = button.AddComponent<UiRect>();
        buttonRect.Anchor = new Vec2(0.5f, 0);
        buttonRect.Pivot = new Vec2(0.5f, 0);
        buttonRect.AnchoredPosition = new Vec2(0, 140);
        buttonRect.Size = new Vec2(420, 150);
        var image = button.AddComponent<UiImage>();
        image.Kind = SpriteKind.Rounded;
        image.CornerRadius = 50;
        image.Color = new Rgba(1f, 0.55f, 0.2f);
        var caption = button.CreateChild("Caption");
        caption.AddComponent<UiText>().Text = "Spin";
        caption.GetComponent<UiText>()!.FontSize = 72;
        caption.GetComponent<UiText>()!.Color = Rgba.White;

        // Captured by the handler below, so the count lives on between presses.
        var turns = 0;
        button.AddComponent<UiButton>().OnClick += () =>
        {
            click.Play();
            turns++;
            // The target comes from the number of presses, not from the present angle, so a press
            // during a turn still aims at a multiple of 90: the third press aims at 270.
            model.TweenRotation(Rotations.Euler(0, 90 * turns, 0), 0.6f).SetEase(Ease.InOutSine);
            text.Text = $"{count} bricks · turned {turns}×";
        };
    }
}
