namespace Pellix.Platform;

/// <summary>
/// A laid-out UI node: canvas-space position of its pivot (canvas origin at the canvas centre), its
/// accumulated scale, and its rectangle in its own units relative to the pivot.
/// </summary>
internal readonly record struct UiFrame(Vec2 Origin, Vec2 Scale, Vec2 Min, Vec2 Size)
{
    public Vec2 CanvasMin => Origin + Scale * Min;
    public Vec2 CanvasSize => Vec2.Abs(Scale * Size);
}

/// <summary>The one layout computation, used by drawing and by hit-testing alike.</summary>
internal static class UiLayout
{
    public static Canvas? CanvasOf(SceneNode node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } canvas)
                return canvas;
        return null;
    }

    public static UiFrame Root(Canvas canvas)
    {
        var size = canvas.Size;
        return new UiFrame(Vec2.Zero, Vec2.One, -size / 2, size);
    }

    /// <summary>The frame of <paramref name="node"/> inside its parent's frame, and its pivot in the parent's units.</summary>
    public static (UiFrame Frame, Vec2 LocalPosition) Child(in UiFrame parent, SceneNode node)
    {
        var rect = node.GetComponent<UiRect>();
        var (anchorMin, anchorMax, pivot, offset, sizeDelta) = rect is null
            ? (Vec2.Zero, Vec2.One, new Vec2(0.5f), Vec2.Zero, Vec2.Zero)
            : (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.Size);
        var low = parent.Min + anchorMin * parent.Size;
        var high = parent.Min + anchorMax * parent.Size;
        var size = high - low + sizeDelta;
        var local = low + (high - low) * pivot + offset;
        var scale = parent.Scale * new Vec2(node.LocalScale.X, node.LocalScale.Y);
        return (new UiFrame(parent.Origin + parent.Scale * local, scale, -pivot * size, size), local);
    }

    /// <summary>The frame of a node under a canvas, or null when there is no canvas above it.</summary>
    public static UiFrame? FrameOf(SceneNode node)
    {
        if (node.GetComponent<Canvas>() is { } canvas)
            return Root(canvas);
        if (node.Parent is null || FrameOf(node.Parent) is not { } parent)
            return null;
        return Child(parent, node).Frame;
    }

    public static Rect ToScreen(Canvas canvas, in UiFrame frame)
    {
        var s = canvas.ScaleFactor;
        var half = canvas.Size / 2;
        var min = frame.CanvasMin;
        var size = frame.CanvasSize;
        // A negative scale mirrors the rectangle; keep its extent.
        var left = MathF.Min(min.X, min.X + frame.Scale.X * frame.Size.X);
        var bottom = MathF.Min(min.Y, min.Y + frame.Scale.Y * frame.Size.Y);
        return new Rect((left + half.X) * s, canvas.Scene.Input.ScreenHeight - (bottom + size.Y + half.Y) * s, size.X * s, size.Y * s);
    }

    /// <summary>What a walk calls for each node; the drawing and the input pass keep theirs, so a walk allocates nothing.</summary>
    public interface IVisitor
    {
        void Visit(SceneNode node, in UiFrame frame);
    }

    /// <summary>Visits the canvas's active nodes in drawing order (parents before children, earlier siblings first).</summary>
    public static void Walk(Canvas canvas, IVisitor visitor)
    {
        var root = Root(canvas);
        visitor.Visit(canvas.Node, root);
        var children = canvas.Node.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], root, visitor);
    }

    /// <summary>A box on a UI rectangle covers the rectangle, so camera rays hit the element where it is drawn; its depth stays its own.</summary>
    private static void FitCollider(BoxCollider box, in UiFrame frame)
    {
        var size = new Vec3(frame.Size, box.Size.Z);
        var center = new Vec3(frame.Min + frame.Size / 2, box.Center.Z);
        if (box.Size != size)
            box.Size = size;
        if (box.Center != center)
            box.Center = center;
    }

    private static void Walk(SceneNode node, in UiFrame parent, IVisitor visitor)
    {
        if (!node.ActiveSelf)
            return;
        var (frame, local) = Child(parent, node);
        var position = new Vec3(local, node.LocalPosition.Z);
        if (node.LocalPosition != position)
            node.LocalPosition = position;
        if (node.GetComponent<BoxCollider>() is { } box && node.GetComponent<UiRect>() is not null)
            FitCollider(box, frame);
        visitor.Visit(node, frame);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], frame, visitor);
    }
}
