/*
 * Paints the UI in immediate mode, directly from the scene's components. Draw hands each active
 * canvas to UiLayout.Walk, which calls back Visit with every active node's frame, parents before
 * children, so later nodes cover earlier ones. Visit turns the frame into screen pixels and passes
 * each image, slider or text to its drawing method; images and slider parts end in DrawImage. The
 * current canvas travels in a field, because the visitor interface carries only node and frame.
 */
using Raylib_cs;

namespace Pellix.Platform;

/// <summary>Draws every active canvas over the 3D scene, in the layout hit-testing uses.</summary>
internal sealed class CanvasRenderer(GpuResources gpu) : UiLayout.IVisitor
{
    private readonly List<Canvas> _canvases = [];
    /// <summary>
    /// Set only while Draw walks a canvas; Visit relies on it being non-null and must not be called
    /// outside that walk.
    /// </summary>
    private Canvas? _drawing;

    private static readonly Vec2[] HaloOffsets =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    public void Draw(Scene scene)
    {
        scene.FindAll(_canvases);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled)
                continue;
            _drawing = canvas;
            UiLayout.Walk(canvas, this);
        }
        _drawing = null;
    }

    /// <summary>
    /// Draws the node's components in list order, so a later one covers an earlier one on the same
    /// node.
    /// </summary>
    void UiLayout.IVisitor.Visit(SceneNode node, in UiFrame frame)
    {
        var canvas = _drawing!;
        var rect = UiLayout.ToScreen(canvas, frame);
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            switch (c)
            {
                case UiImage image:
                    // A pressed button on the same node darkens the colour channels but leaves
                    // alpha and outline alone: red 0.5 at shade 0.78 becomes 0.39.
                    var shade = node.GetComponent<UiButton>() is { IsActiveAndEnabled: true, IsPressed: true } button ? button.PressedShade : 1f;
                    var color = image.Color with { R = image.Color.R * shade, G = image.Color.G * shade, B = image.Color.B * shade };
                    var scale = canvas.ScaleFactor;
                    if (image.Outline.A > 0)
                    {
                        // The outline is a larger copy painted first, which the image then covers
                        // except for this band of at least one pixel.
                        var band = MathF.Max(1, image.OutlineWidth * scale);
                        var outer = new Rect(rect.X - band, rect.Y - band, rect.Width + 2 * band, rect.Height + 2 * band);
                        DrawImage(image.Kind, image.Outline with { A = image.Outline.A * image.Color.A }, image.FillAmount,
                            (image.CornerRadius + image.OutlineWidth) * scale, outer);
                        // A ring has an inner edge too: a copy shrunk by the band shows there once
                        // the image covers the rest. The radius is 0 because only Rounded reads
                        // it.
                        if (image.Kind == SpriteKind.Ring)
                        {
                            var inner = new Rect(rect.X + band, rect.Y + band, rect.Width - 2 * band, rect.Height - 2 * band);
                            DrawImage(image.Kind, image.Outline with { A = image.Outline.A * image.Color.A }, image.FillAmount, 0, inner);
                        }
                    }
                    DrawImage(image.Kind, color, image.FillAmount, image.CornerRadius * scale, rect);
                    break;
                case UiSlider slider:
                    DrawSlider(slider, rect);
                    break;
                case UiText text:
                    // Text follows the node's vertical scale only; the absolute value keeps the
                    // size positive on a mirrored node.
                    DrawText(text, text.FontSize * canvas.ScaleFactor * MathF.Abs(frame.Scale.Y), rect);
                    break;
            }
        }
    }

    private void DrawImage(SpriteKind kind, Rgba color, float fill, float cornerRadius, Rect rect)
    {
        // Empty rectangles must stop here, as the roundness below divides by the shorter side. The
        // one-pixel minimum for lines thus applies only to sizes above zero.
        if (color.A <= 0 || fill <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return;
        // Partial fills cut the full shape with a scissor instead of narrowing it, so its left end
        // keeps its form. The extra row makes up for the floored top: y 10.5 with height 20 ends
        // at 30.5, and the scissor spans 10 to 31. Every path after this must reach
        // EndScissorMode, or later drawing stays clipped.
        var clip = fill < 1;
        if (clip)
            Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y),
                (int)MathF.Ceiling(rect.Width * fill), (int)MathF.Ceiling(rect.Height) + 1);
        var c = SceneRenderer.ToColor(color);
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        switch (kind)
        {
            case SpriteKind.Rounded:
                // Raylib takes roundness as a share of half the shorter side: radius 12 on 100 by
                // 40 gives 0.6, and 20 or more gives fully round ends.
                var roundness = Math.Clamp(2 * cornerRadius / MathF.Min(rect.Width, rect.Height), 0, 1);
                Raylib.DrawRectangleRounded(r, roundness, 12, c);
                break;
            case SpriteKind.Circle or SpriteKind.Ring:
                var texture = gpu.Sprite(kind);
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), r, Vec2.Zero, 0, c);
                break;
            case SpriteKind.Line:
                // Thin lines keep one pixel so they never vanish when the canvas scales down.
                var w = MathF.Max(rect.Width, 1);
                var h = MathF.Max(rect.Height, 1);
                // Widening happens about the centre, so a thin line stays where the layout put it.
                Raylib.DrawRectangleRec(new Rectangle(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h), c);
                break;
            default:
                Raylib.DrawRectangleRec(r, c);
                break;
        }
        if (clip)
            Raylib.EndScissorMode();
    }

    private void DrawSlider(UiSlider slider, Rect rect)
    {
        var trackHeight = rect.Height * 0.35f;
        var track = new Rect(rect.X, rect.Center.Y - trackHeight / 2, rect.Width, trackHeight);
        DrawImage(SpriteKind.Rounded, slider.TrackColor, 1, trackHeight / 2, track);
        // Reuses the whole track with the value as fill share, so both left ends match and a value
        // of 0 draws no fill.
        DrawImage(SpriteKind.Rounded, slider.FillColor, slider.Value, trackHeight / 2, track);
        var handle = rect.Height * 0.9f;
        // The handle is centred on the value, so at 0 half of it hangs over the rectangle's left
        // edge.
        var x = rect.X + rect.Width * slider.Value;
        DrawImage(SpriteKind.Circle, new Rgba(0, 0, 0, 0.25f), 1, 0, new Rect(x - handle / 2, rect.Center.Y - handle / 2 + 2, handle, handle));
        DrawImage(SpriteKind.Circle, slider.HandleColor, 1, 0, new Rect(x - handle / 2, rect.Center.Y - handle / 2, handle, handle));
    }

    private void DrawText(UiText text, float pixelSize, Rect rect)
    {
        if (text.Text.Length == 0 || text.Color.A <= 0 || pixelSize < 1)
            return;
        var font = gpu.Font;
        var color = SceneRenderer.ToColor(text.Color);
        var outline = SceneRenderer.ToColor(text.Outline with { A = text.Outline.A * text.Color.A });
        var halo = MathF.Max(1, MathF.Round(pixelSize / 20));
        var lines = text.Lines;
        var factors = text.Alignment.Factors();
        var blockHeight = lines.Length * pixelSize;
        // The factor shares out the free height: two 20-pixel lines in a height of 100 at 0.5
        // start 30 below the top. A block that is too tall overflows by the same share.
        var y = rect.Y + (rect.Height - blockHeight) * factors.Y;
        foreach (var line in lines)
        {
            var width = Raylib.MeasureTextEx(font, line, pixelSize, 0).X;
            var x = rect.X + (rect.Width - width) * factors.X;
            // Only the drawn position is rounded; y itself keeps its fraction, so rounding errors
            // don't add up over the lines.
            var at = new Vec2(MathF.Round(x), MathF.Round(y));
            if (outline.A > 0)
                foreach (var offset in HaloOffsets)
                    Raylib.DrawTextEx(font, line, at + offset * halo, pixelSize, 0, outline);
            Raylib.DrawTextEx(font, line, at, pixelSize, 0, color);
            y += pixelSize;
        }
    }
}
