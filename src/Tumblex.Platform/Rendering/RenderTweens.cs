namespace Pellix.Platform;

/// <summary>Colour tweens of what the scene draws; each is bound to the drawing component's node and dies with it.</summary>
public static class RenderTweens
{
    /// <summary>
    /// Tweens a colour property ("_Color" and the like) of the renderer's current material. A shared material
    /// changes for every renderer that uses it; take <see cref="MeshRenderer.InstanceMaterial"/> first to change one alone.
    /// </summary>
    public static TweenHandle TweenMaterialColor(this MeshRenderer renderer, string property, Rgba to, float duration)
    {
        var material = renderer.Material ?? throw new InvalidOperationException($"'{renderer.Node.Name}' has no material to tween.");
        return renderer.Scene.Tweens.Color(() => material.GetColor(property), c => material.SetColor(property, c), to, duration)
            .SetTarget(renderer.Node);
    }

    public static TweenHandle TweenTint(this SpriteRenderer sprite, Rgba to, float duration) =>
        sprite.Scene.Tweens.Color(() => sprite.Tint, c => sprite.Tint = c, to, duration).SetTarget(sprite.Node);

    public static TweenHandle TweenColor(this WorldText text, Rgba to, float duration) =>
        text.Scene.Tweens.Color(() => text.Color, c => text.Color = c, to, duration).SetTarget(text.Node);
}
