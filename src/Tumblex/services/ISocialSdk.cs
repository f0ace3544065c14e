namespace Pellix.Tumblex;

/// <summary>The social-network SDK: initialisation, app activations, app events and the hide/show signal.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the SDK. <paramref name="onInitComplete"/> is called when initialising has ended, well or not;
    /// <paramref name="onHideGame"/> is called with false when the SDK hides the game and with true when it shows it again.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();

    void LogAppEvent(string name);
}
