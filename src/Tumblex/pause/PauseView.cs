/*
 * Switches the overlay's container node on and off and passes button clicks to PauseController,
 * which holds the paused and muted state and calls back into this view to display it.
 */
namespace Pellix.Tumblex;

/// <summary>The pause overlay: a dim that takes every press, the resume button and the sound button.</summary>
public class PauseView : Component
{
    internal SceneNode _container = null!;
    internal UiButton _resumeBtn = null!;
    internal UiButton _muteBtn = null!;
    internal UiText _muteText = null!;

    public bool IsShown => _container.ActiveSelf;

    protected override void Awake()
    {
        _resumeBtn.OnClick += OnResumeBtnClick;
        _muteBtn.OnClick += OnMuteBtnClick;
    }

    public void Show() => _container.SetActive(true);

    public void Hide() => _container.SetActive(false);

    public void ShowMuted(bool muted) => _muteText.Text = muted ? "Sound: off" : "Sound: on";

    /// <summary>
    /// Hiding is left to Resume, which calls Hide; without a controller the click does nothing.
    /// </summary>
    private static void OnResumeBtnClick() => PauseController.Instance?.Resume();

    private static void OnMuteBtnClick() => PauseController.Instance?.ToggleMute();
}
