namespace Pellix.Platform;

/// <summary>A flat sprite: a 1 × 1 quad in its node's local xy plane, seen from either side, tinted.</summary>
public sealed class SpriteRenderer : Component
{
    public SpriteKind Kind { get; set; } = SpriteKind.Circle;
    public Rgba Tint { get; set; } = Rgba.White;
}
