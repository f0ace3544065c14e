/*
 * Passes the play flow's requests on to the views and aim reports back to it. Start connects the
 * aim; from then on a report from TargetView goes through OnAimedAt to the delegate held in
 * OnAimedAtViewport at that moment, so that one may be assigned later or replaced. Opening either
 * result panel first closes the other.
 */
using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The one door from the play flow to the screen: aim, 3D marker, HUD and panels.</summary>
public class UIPresenter : Singleton<UIPresenter>
{
    internal TargetView _targetView = null!;
    internal Aim3dView _aim3dView = null!;
    internal OptionView _optionView = null!;
    internal SuccessView _successView = null!;
    internal FailureView _failureView = null!;
    internal Camera _uiCamera = null!;

    /// <summary>Where aim reports go; the level controller assigns it.</summary>
    public Action<Vec2[]>? OnAimedAtViewport;

    public Camera UICamera => _uiCamera;

    /// <summary>Whether the success or the failure panel is up.</summary>
    public bool IsPanelOpen => _successView.IsOpen || _failureView.IsOpen;

    protected override void Start() => _targetView.OnAimedAt = OnAimedAt;

    public void StopTargetView() => _targetView.StopTarget();

    public void StartTargetView() => _targetView.StartTarget();

    public void RestartTargetView() => _targetView.ReStartTarget();

    public void AimNull(Action? OnMissedTimeout = null) => _targetView.ShowMissedAndRestart(OnMissedTimeout);

    public void SetAimAt(Vec3 v3) => _aim3dView.SetAimat(v3);

    public void SetBallLeftCount(int leftCount) => _optionView.SetBallLeftCountText(leftCount);

    public void HideComplete()
    {
        _successView.CloseSuccess();
        _failureView.CloseFailure();
    }

    /// <summary>
    /// Leaves neither panel open and no aim accepting taps, but does not close the aim's container.
    /// </summary>
    public void StopAll()
    {
        HideComplete();
        StopTargetView();
        _aim3dView.StopAim3d();
    }

    public void ShowSuccess()
    {
        _failureView.CloseFailure();
        _successView.OpenSuccess();
    }

    /// <summary>
    /// Stops the aim itself, unlike ShowSuccess, which leaves the aim as it is.
    /// </summary>
    public void ShowFailure()
    {
        StopTargetView();
        _successView.CloseSuccess();
        _failureView.OpenFailure();
    }

    private void OnAimedAt(Vec2[] viewPoints) => OnAimedAtViewport?.Invoke(viewPoints);
}
