using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>Places the 3D camera for each model and flies it between its start and boom views.</summary>
public class CameraPresenter : Singleton<CameraPresenter>
{
    internal Camera _camera = null!;

    public Action? OnEntranceMove2Start;
    public Action? OnMove2Start;

    public Camera MainCamera => _camera;

    public void InitCenterZDistance(Vec3 modelCenterPos) { }

    public void SetCameraRot() { }

    public float GetScreenWidth() => 0;

    public float GetScreenHeight() => 0;

    public float GetScreenMovedWidth(Vec3 centerPos) => 0;

    public float GetScreenMovedHeight(Vec3 centerPos) => 0;

    public void SetCameraStartPosRot() { }

    public void SetCameraBoomPosRot() { }

    public void CameraEntranceMove2Start() { }

    public void Move2Boom(Action? OnFinished) { }

    public void Move2Start() { }

    public void StopAll() { }
}
