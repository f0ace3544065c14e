using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The one door from the play flow to the screen: aim, 3D marker, HUD and panels.</summary>
public class UIPresenter : Singleton<UIPresenter>
{
    internal Camera _uiCamera = null!;

    /// <summary>Where aim reports go; the level controller assigns it.</summary>
    public Action<Vec2[]>? OnAimedAtViewport;

    public Camera UICamera => _uiCamera;

    public void StopTargetView() { }

    public void StartTargetView() { }

    public void RestartTargetView() { }

    public void AimNull(Action? OnMissedTimeout = null) { }

    public void SetAimAt(Vec3 v3) { }

    public void SetBallLeftCount(int leftCount) { }

    public void HideComplete() { }

    public void StopAll() { }

    public void ShowSuccess() { }

    public void ShowFailure() { }
}
