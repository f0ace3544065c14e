namespace Pellix.Tumblex;

/// <summary>
/// The social-network SDK kept on this machine: it is ready at once, writes its app events to the local event
/// log, and hides the game while its window is minimised.
/// </summary>
public sealed class LocalSocialSdk(EventLog log, Scene scene) : ISocialSdk, IDisposable
{
    private Action<bool>? _onHideGame;

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        _onHideGame = onHideGame;
        scene.WindowChanged += OnWindowChanged;
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => log.Append("social", "app_activate", []);

    public void LogAppEvent(string name) => log.Append("social", name, []);

    // Losing focus without minimising is the game's own pause, not a hide.
    private void OnWindowChanged(WindowEvent change)
    {
        if (change == WindowEvent.Minimized)
            _onHideGame?.Invoke(false);
        else if (change == WindowEvent.Restored)
            _onHideGame?.Invoke(true);
    }

    public void Dispose() => scene.WindowChanged -= OnWindowChanged;
}
