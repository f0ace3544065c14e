/*
 * Starts each tween on the scene of the element it moves or recolours, giving it a getter, a
 * setter, an end value and a duration, and returns the handle that SetTarget yields.
 */
namespace Pellix.Platform;

/// <summary>Tweens of UI elements; each is bound to the element's node and dies with it.</summary>
public static class UiTweens
{
    public static TweenHandle TweenAnchoredPosition(this UiRect rect, Vec2 to, float duration) =>
        rect.Scene.Tweens.Vector2(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetTarget(rect.Node);

    /// <summary>
    /// The setter takes Y from the rectangle at the moment of each write, so an X tween and a Y
    /// tween can run together. TweenAnchoredPosition writes both axes and would overwrite either of
    /// them.
    /// </summary>
    public static TweenHandle TweenAnchoredPositionX(this UiRect rect, float to, float duration) =>
        rect.Scene.Tweens.Float(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, to, duration)
            .SetTarget(rect.Node);

    public static TweenHandle TweenAnchoredPositionY(this UiRect rect, float to, float duration) =>
        rect.Scene.Tweens.Float(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, to, duration)
            .SetTarget(rect.Node);

    public static TweenHandle TweenColor(this UiImage image, Rgba to, float duration) =>
        image.Scene.Tweens.Color(() => image.Color, c => image.Color = c, to, duration).SetTarget(image.Node);

    public static TweenHandle TweenColor(this UiText text, Rgba to, float duration) =>
        text.Scene.Tweens.Color(() => text.Color, c => text.Color = c, to, duration).SetTarget(text.Node);
}
