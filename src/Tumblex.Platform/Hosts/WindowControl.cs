namespace Pellix.Platform;

/// <summary>Where the window stands and how big it is (its size and place before it went fullscreen, while it is).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The smallest window kept: a remembered size below it is not a size a player chose.</summary>
    public const int MinimumSize = 160;

    /// <summary>The size the window opens at when none was kept.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>
    /// The same window moved onto the screen it overlaps most (the first screen when it overlaps none), shrunk to fit
    /// it, so a window remembered on a screen that is gone still opens where the player can reach it. A size of
    /// nothing or less was never a window: it opens at the default size.
    /// </summary>
    public WindowPlacement ClampOnto(IReadOnlyList<Rect> screens)
    {
        if (Width < 1 || Height < 1)
            return (this with { Width = DefaultWidth, Height = DefaultHeight }).ClampOnto(screens);
        if (screens.Count == 0)
            return this;
        var best = screens[0];
        var bestArea = -1f;
        foreach (var s in screens)
        {
            var w = MathF.Min(X + Width, s.X + s.Width) - MathF.Max(X, s.X);
            var h = MathF.Min(Y + Height, s.Y + s.Height) - MathF.Max(Y, s.Y);
            var area = w > 0 && h > 0 ? w * h : 0;
            if (area > bestArea)
                (best, bestArea) = (s, area);
        }
        var width = Math.Clamp(Width, Math.Min(MinimumSize, (int)best.Width), (int)best.Width);
        var height = Math.Clamp(Height, Math.Min(MinimumSize, (int)best.Height), (int)best.Height);
        var x = Math.Clamp(X, (int)best.X, (int)(best.X + best.Width) - width);
        var y = Math.Clamp(Y, (int)best.Y, (int)(best.Y + best.Height) - height);
        return new WindowPlacement(x, y, width, height, Fullscreen);
    }
}

/// <summary>
/// The window's place, size and fullscreen state (borderless, on the desktop's own video mode). Without a window
/// (headless) it keeps the state it is given on one screen of 1920 × 1080, so the game's handling can be tested.
/// </summary>
public sealed class WindowControl
{
    private static readonly Rect[] HeadlessScreens = [new Rect(0, 0, 1920, 1080)];
    private WindowPlacement _placement = new(0, 0, WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, false);

    internal IWindowDevice? Device { get; set; }

    /// <summary>Whether a real window stands behind this (false headless).</summary>
    public bool HasWindow => Device is not null;

    public WindowPlacement Placement => Device?.Placement ?? _placement;

    /// <summary>The screens that exist now, in desktop coordinates.</summary>
    public IReadOnlyList<Rect> Screens => Device?.Screens ?? HeadlessScreens;

    public void ToggleFullscreen()
    {
        if (Device is null)
            _placement = _placement with { Fullscreen = !_placement.Fullscreen };
        else
            Device.ToggleFullscreen();
    }

    /// <summary>Puts the window at <paramref name="placement"/>, moved and shrunk onto a screen that exists.</summary>
    public void Place(WindowPlacement placement)
    {
        var clamped = placement.ClampOnto(Screens);
        if (Device is null)
        {
            _placement = clamped;
            return;
        }
        Device.Place(clamped with { Fullscreen = false });
        if (clamped.Fullscreen != Device.Placement.Fullscreen)
            Device.ToggleFullscreen();
    }
}

/// <summary>The window host's side of <see cref="WindowControl"/>.</summary>
internal interface IWindowDevice
{
    WindowPlacement Placement { get; }

    IReadOnlyList<Rect> Screens { get; }

    void ToggleFullscreen();

    void Place(WindowPlacement placement);
}
