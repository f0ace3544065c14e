/*
 * Checks that a box collider on a UI element lies exactly where the element is drawn. The
 * constructor builds a camera, a canvas, a panel and a marker, and runs one frame; the tests then
 * turn points on the marker's screen rectangle into viewport points and cast rays through the UI
 * camera. A layer mask limits what a ray may hit.
 */
namespace Pellix.Platform.Tests;

public sealed class UiColliderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _uiCamera;
    private readonly UiRect _marker;

    public UiColliderTests()
    {
        var scene = _host.Scene;
        // The UI camera stands away from the origin and turned, so a collider left at the origin could not pass.
        var cameraNode = scene.CreateNode("UICamera");
        cameraNode.Position = new Vec3(40, 5, -20);
        cameraNode.Rotation = Rotations.Euler(0, 30, 0);
        _uiCamera = cameraNode.AddComponent<Camera>();
        _uiCamera.Orthographic = true;
        var canvas = scene.CreateNode("Canvas").AddComponent<Canvas>();
        canvas.Camera = _uiCamera;
        var panel = canvas.Node.CreateChild("Panel").AddComponent<UiRect>();
        panel.Size = new Vec2(600, 600);
        panel.AnchoredPosition = new Vec2(0, 300);
        _marker = panel.Node.CreateChild("Perfect").AddComponent<UiRect>();
        _marker.Anchor = new Vec2(0, 1);
        _marker.Pivot = new Vec2(0, 1); // a corner pivot: the collider must still centre on the rectangle
        _marker.Size = new Vec2(200, 80);
        _marker.Node.Layer = "Perfect";
        _marker.Node.AddComponent<BoxCollider>();
        // Rays are cast only after a frame has run on the current layout, here and again after the
        // marker is moved.
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes shares of the drawn rectangle: 0 to 1 is inside, −0.1 is a tenth of its width or
    /// height outside. ScreenRect is read on each call, so the result follows the marker.
    /// </summary>
    private Vec2 ViewportAt(float xShare, float yShare)
    {
        var r = _marker.ScreenRect;
        return _host.Scene.Input.ScreenToViewport(new Vec2(r.X + r.Width * xShare, r.Y + r.Height * yShare));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.05f, 0.9f, true)]
    [InlineData(0.95f, 0.1f, true)]
    [InlineData(-0.1f, 0.5f, false)]
    [InlineData(1.1f, 0.5f, false)]
    [InlineData(0.5f, -0.2f, false)]
    [InlineData(0.5f, 1.2f, false)]
    public void A_ray_from_the_ui_camera_hits_the_element_exactly_where_it_is_drawn(float x, float y, bool hits)
    {
        var hit = _host.Scene.Physics.Raycast(_uiCamera, ViewportAt(x, y), out var info, mask: LayerMask.Of("Perfect"));

        Assert.Equal(hits, hit);
        if (hits)
            Assert.Same(_marker.Node, info.Node);
    }

    [Fact]
    public void The_hit_follows_the_element_when_it_moves_and_grows()
    {
        // Taken before the move, so it keeps pointing at the old centre, which must be empty
        // afterwards.
        var before = ViewportAt(0.5f, 0.5f);
        _marker.AnchoredPosition = new Vec2(300, -400);
        _marker.Node.LocalScale = new Vec3(2, 2, 1);
        _host.RunFrame();

        Assert.False(_host.Scene.Physics.Raycast(_uiCamera, before, out _, mask: LayerMask.Of("Perfect")));
        // Close to a corner of the doubled rectangle, so a collider that moved but did not grow
        // would be missed.
        Assert.True(_host.Scene.Physics.Raycast(_uiCamera, ViewportAt(0.97f, 0.03f), out var hit, mask: LayerMask.Of("Perfect")));
        Assert.Same(_marker.Node, hit.Node);
    }

    [Fact]
    public void A_mask_without_the_elements_layer_passes_through_it()
    {
        // The same centre point hits with the marker's own layer in the mask, so the miss comes
        // from the mask alone.
        Assert.False(_host.Scene.Physics.Raycast(_uiCamera, ViewportAt(0.5f, 0.5f), out _, mask: LayerMask.Of("Default")));
    }
}
