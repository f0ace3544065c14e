namespace Pellix.Platform;

// The window: its pictures, its place and size, and its focus and minimised state as the host reads them once a frame.
public sealed partial class Scene
{
    /// <summary>Pictures of the frame and the end of the run, done by the window host.</summary>
    public Screen Screen { get; } = new();

    /// <summary>The window's place, size and fullscreen state.</summary>
    public WindowControl Window { get; } = new();

    /// <summary>The window that does the <see cref="Screen"/> jobs; null headless.</summary>
    internal IScreenDevice? ScreenDevice { get; set; }

    /// <summary>Whether the window has the input focus (a headless host scripts it).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the window is minimised (a headless host scripts it).</summary>
    public bool IsMinimized { get; private set; }

    /// <summary>
    /// The window lost or gained focus, or was minimised or restored. Raised by the host before the frame that
    /// first sees the change; a window that is minimised and loses focus at once reports focus first.
    /// </summary>
    public event Action<WindowEvent>? WindowChanged;

    /// <summary>The host's reading of the window, once a frame; raises the edges in a fixed order.</summary>
    internal void ReportWindow(bool focused, bool minimized)
    {
        if (!focused && HasFocus)
            RaiseWindow(WindowEvent.FocusLost, focused, IsMinimized);
        if (minimized && !IsMinimized)
            RaiseWindow(WindowEvent.Minimized, HasFocus, minimized);
        if (!minimized && IsMinimized)
            RaiseWindow(WindowEvent.Restored, HasFocus, minimized);
        if (focused && !HasFocus)
            RaiseWindow(WindowEvent.FocusGained, focused, IsMinimized);
    }

    private void RaiseWindow(WindowEvent change, bool focused, bool minimized)
    {
        HasFocus = focused;
        IsMinimized = minimized;
        WindowChanged?.Invoke(change);
    }
}
