using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>
/// Pauses the game on Escape or when the window loses focus: time stands still, looping sounds stop and the pause
/// overlay is shown until Escape or its resume button. Also the desktop keys: M mutes, F3 shows the frame rate,
/// F11 toggles fullscreen. Mute and the window are the player's preferences, restored at the next start.
/// </summary>
public class PauseController : Singleton<PauseController>
{
    internal PauseView _pauseView = null!;
    internal SceneNode _fpsLabel = null!;

    private Preferences _preferences = null!;
    private int _resumedFrame = -1;

    public bool IsPaused { get; private set; }

    public bool Muted => Scene.Audio.Muted;

    /// <summary>No tap reaches the game while paused, nor in the frame of the press that resumed it.</summary>
    public static bool TapsBlocked => Instance is { } pause && (pause.IsPaused || pause.Time.FrameCount == pause._resumedFrame);

    protected override void Awake()
    {
        _preferences = new Preferences(Scene.Settings.Folder);
        Scene.Audio.Muted = _preferences.Muted;
        if (Scene.Window.HasWindow && _preferences.Window is { } window)
            Scene.Window.Place(window);
        _pauseView.Hide();
        _pauseView.ShowMuted(Muted);
        _fpsLabel.SetActive(false);
        Scene.WindowChanged += OnWindowChanged;
    }

    protected override void OnDestroy()
    {
        Scene.WindowChanged -= OnWindowChanged;
        KeepWindow();
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.IsKeyPressed(Key.Escape))
        {
            if (IsPaused)
                Resume();
            else
                Pause();
        }
        if (input.IsKeyPressed(Key.M))
            ToggleMute();
        if (input.IsKeyPressed(Key.F3))
            _fpsLabel.SetActive(!_fpsLabel.ActiveSelf);
        if (input.IsKeyPressed(Key.F11))
        {
            Scene.Window.ToggleFullscreen();
            KeepWindow();
        }
    }

    public void Pause()
    {
        if (IsPaused)
            return;
        IsPaused = true;
        Time.TimeScale = 0;
        foreach (var player in Scene.FindAll<AudioPlayer>())
            if (player.Loop && player.IsPlaying)
                player.Stop();
        _pauseView.Show();
        Log.Info("paused");
    }

    public void Resume()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        _resumedFrame = Time.FrameCount;
        // A game still hidden by the SDK stays still until it is shown.
        Time.TimeScale = Scene.IsMinimized ? 0 : 1;
        _pauseView.Hide();
        Log.Info("resumed");
    }

    public void ToggleMute()
    {
        Scene.Audio.Muted = !Scene.Audio.Muted;
        _pauseView.ShowMuted(Muted);
        _preferences.Muted = Muted;
        _preferences.Save();
    }

    private void OnWindowChanged(WindowEvent change)
    {
        if (change is WindowEvent.FocusLost or WindowEvent.Minimized)
            Pause();
    }

    private void KeepWindow()
    {
        if (!Scene.Window.HasWindow)
            return;
        _preferences.Window = Scene.Window.Placement;
        _preferences.Save();
    }
}
