namespace Pellix.Platform;

/// <summary>
/// A UI rectangle, laid out inside its parent's rectangle. The anchors are fractions of the parent's
/// rectangle; <see cref="Size"/> is added to the span between them (with both anchors at one point it is
/// the rectangle's size); <see cref="AnchoredPosition"/> places the pivot relative to the anchors' point
/// for that pivot. The node's local scale scales the rectangle and its children about the pivot; the
/// layout writes the node's local x and y (canvas units from the parent's pivot), rotation is ignored.
/// A child node without a UiRect fills its parent. A <see cref="BoxCollider"/> on the node is kept to the
/// rectangle (its depth, Size.Z, stays as set), so a ray from the canvas's camera hits the element where it is drawn.
/// </summary>
public sealed class UiRect : Component
{
    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchoredPosition { get; set; }
    public Vec2 Size { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to one point of the parent.</summary>
    public Vec2 Anchor
    {
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>The nearest enclosing canvas, or null.</summary>
    public Canvas? Canvas => UiLayout.CanvasOf(Node);

    /// <summary>The rectangle's own size in canvas units, before any scale.</summary>
    public Vec2 RectSize => UiLayout.FrameOf(Node)?.Size ?? Size;

    /// <summary>Where the rectangle is drawn, in screen pixels; empty when it is on no canvas.</summary>
    public Rect ScreenRect => UiLayout.FrameOf(Node) is { } frame ? UiLayout.ToScreen(Canvas!, frame) : default;
}
