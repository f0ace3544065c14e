namespace Pellix.Platform;

/// <summary>Where text sits in its box.</summary>
public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

internal static class TextAlignmentExtensions
{
    /// <summary>0, 0.5 or 1 across (left to right) and down (top to bottom).</summary>
    public static Vec2 Factors(this TextAlignment a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);
}
