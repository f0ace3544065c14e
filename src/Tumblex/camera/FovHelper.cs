namespace Pellix.Tumblex.Test;

/// <summary>Test scenes: logs the main camera's vertical and horizontal field of view.</summary>
public class FovHelper : Component
{
    protected override void Start()
    {
        if (Camera.Main is not { } camera)
        {
            Log.Info("no main camera to measure");
            return;
        }
        Log.Info(FormattableString.Invariant($"vertical fov:{camera.FieldOfView}"));
        Log.Info(FormattableString.Invariant($"horizontal fov:{CameraPresenter.HorizontalFov(camera.FieldOfView, camera.Aspect)}"));
    }
}
