/*
 * Checks the UI layout on a headless host, with no window and no mouse. A rectangle built from
 * anchors, pivot, position and size in canvas units is compared with its pixel rectangle on
 * screen, for several window shapes. A second test runs a frame so that the layout places the
 * nodes, then sends a camera ray through an element's screen centre and expects it to meet the
 * node. Both tests build their canvas and rectangles through the helpers at the top.
 */
namespace Pellix.Platform.Tests;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the tests do so with a using right
    /// after this call.
    /// </summary>
    private static (HeadlessHost Host, SceneNode Canvas) HostWithCanvas(int width, int height)
    {
        var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var canvas = host.Scene.CreateNode("canvas").AddComponent<Canvas>().Node;
        return (host, canvas);
    }

    /// <summary>
    /// Canvas units with y pointing up. With both anchors equal, size is the rectangle's own size;
    /// with anchors apart, it is added to the span between them, so (-40, -40) across the whole
    /// canvas leaves 20 units free on each side.
    /// </summary>
    private static UiRect Rect(SceneNode parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 position, Vec2 size)
    {
        var rect = parent.CreateChild("rect").AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.Size = size;
        return rect;
    }

    private static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920)]   // the reference shape: the canvas is the reference size
    [InlineData(1080, 1080, 1920, 1920)] // wider: the canvas grows sideways, the height still fits
    [InlineData(1280, 720, 3413.333f, 1920)]
    public void Anchored_rectangles_land_where_their_anchors_put_them_on_any_window(int width, int height, float canvasW, float canvasH)
    {
        var (host, canvas) = HostWithCanvas(width, height);
        using var _ = host;
        // Pixels per canvas unit: 540 / 1080 = 0.5, 1080 / 1920 = 0.5625, 1280 / 3413.333 = 0.375.
        // The width alone is enough, as the height gives the same ratio in the three cases.
        var s = width / canvasW;

        var topRight = Rect(canvas, Vec2.One, Vec2.One, Vec2.One, new Vec2(-20, -30), new Vec2(200, 100));
        var inset = Rect(canvas, Vec2.Zero, Vec2.One, new Vec2(0.5f), Vec2.Zero, new Vec2(-40, -40));
        var panel = Rect(canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(100, 100), new Vec2(400, 200));
        panel.Node.LocalScale = new Vec3(2, 2, 1);
        var inPanel = Rect(panel.Node, new Vec2(0.5f), new Vec2(0.5f), new Vec2(0.5f), Vec2.Zero, new Vec2(50, 50));

        Assert.Equal(canvasW, canvas.GetComponent<Canvas>()!.Size.X, 2);
        Assert.Equal(canvasH, canvas.GetComponent<Canvas>()!.Size.Y, 2);
        // Screen y runs down from the top, so the 30 units below the top edge become y = 30 · s.
        // The right edge lies 20 units in and the width is 200, hence x = canvasW - 220.
        Near(new Rect((canvasW - 220) * s, 30 * s, 200 * s, 100 * s), topRight.ScreenRect);
        Near(new Rect(20 * s, 20 * s, (canvasW - 40) * s, (canvasH - 40) * s), inset.ScreenRect);
        // The panel's scale doubles its child about the panel's pivot: centre at (100 + 2·200, 100 + 2·100).
        Near(new Rect(450 * s, height - 350 * s, 100 * s, 100 * s), inPanel.ScreenRect);
        Assert.True(Vec2.Distance(new Vec2(canvasW - 40, canvasH - 40), inset.RectSize) < 1e-2f);
    }

    [Fact]
    public void The_layout_places_nodes_so_a_ray_from_the_ui_camera_at_an_element_passes_through_it()
    {
        var (host, canvasNode) = HostWithCanvas(540, 960);
        using var _ = host;
        var cameraNode = host.Scene.CreateNode("ui camera");
        cameraNode.Position = new Vec3(0, -500, 0);
        var uiCamera = cameraNode.AddComponent<Camera>();
        uiCamera.Orthographic = true;
        var canvas = canvasNode.GetComponent<Canvas>()!;
        canvas.Camera = uiCamera;
        var marker = Rect(canvasNode, Vec2.Zero, Vec2.Zero, new Vec2(0.5f), new Vec2(270, 1500), new Vec2(80, 80));

        // Node positions are read below, so the layout needs a frame to write them first.
        host.RunFrame();

        Assert.Equal(new Vec3(270 - 540, 1500 - 960, 0), marker.Node.LocalPosition); // from the canvas centre
        // At half scale the marker's centre is pixel (135, 960 - 750) = (135, 210).
        var viewport = host.Scene.Input.ScreenToViewport(marker.ScreenRect.Center);
        var ray = uiCamera.ViewportPointToRay(viewport);
        var onCanvas = ray.GetPoint(canvas.PlaneDistance);
        Assert.True(Vec3.Distance(onCanvas, marker.Node.Position) < 1e-3f);
        Assert.Null(Camera.Main); // an orthographic camera does not draw the scene
    }
}
