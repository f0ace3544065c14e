namespace Pellix.Platform;

/// <summary>A change of the window's state, as <see cref="Scene.WindowChanged"/> reports it.</summary>
public enum WindowEvent
{
    FocusLost,
    FocusGained,
    Minimized,
    Restored,
}
