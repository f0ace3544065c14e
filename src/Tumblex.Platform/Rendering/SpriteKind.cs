namespace Pellix.Platform;

/// <summary>The built-in sprite shapes, for UI images and world sprites.</summary>
public enum SpriteKind
{
    Plain,
    Rounded,
    Circle,

    /// <summary>A circle's outline, a seventh of its radius thick.</summary>
    Ring,

    /// <summary>A bar that keeps at least one pixel of thickness, however thin it is scaled.</summary>
    Line,
}
