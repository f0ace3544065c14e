/*
 * A press becomes a ray from the main camera, and a hit on a node still tagged "Brick" turns it
 * red and hands it to ShootBall. ShootBall replaces the running task with one that puts the ball
 * at the camera and starts a one-second tween to the brick. The last brick hit is kept so the next
 * hit can turn it white again, and Reset cuts the flight short when another model is shown.
 */
using System.Collections;
using Pellix.Tools;

namespace Pellix.Tumblex.Test;

/// <summary>A tap on a brick marks it red and flies the ball from the camera onto it.</summary>
public class TestShoot : Singleton<TestShoot>
{
    private static readonly LayerMask BuildingMask = LayerMask.Of("Building");

    internal SceneNode _ballTsfm = null!;
    private Camera? _cam;
    private SceneNode? _preHitTsfm;
    private TweenHandle? _ballTweener;
    private readonly Rgba _ballColor = new(0.18f, 1, 0.82f, 1);
    private FrameTask? _ctShootBall;

    protected override void Start() => _cam = Camera.Main;

    protected override void Update()
    {
        if (!Scene.Input.PointerPressed || !_cam.IsAlive())
            return;
        var ray = _cam!.ScreenPointToRay(Scene.Input.PointerScreenPosition);
        if (!Scene.Physics.Raycast(ray, out var hit, 1000, BuildingMask) || hit.Node.Tag != "Brick")
            return;
        var brick = hit.Node;
        Log.Info("Brick:" + brick.Name);
        // A level change destroys the bricks, so the remembered node may be dead. Whitening comes
        // before reddening, so tapping the same brick twice leaves it red.
        if (_preHitTsfm.IsAlive() && _preHitTsfm!.GetComponent<MeshRenderer>() is { } previous)
            previous.InstanceMaterial.Color = Rgba.White;
        if (brick.GetComponent<MeshRenderer>() is { } renderer)
            renderer.InstanceMaterial.Color = new Rgba(1, 0, 0, 1);
        ShootBall(brick);
        _preHitTsfm = brick;
    }

    public void Reset()
    {
        _ballTweener?.Kill();
        StopTask(_ctShootBall);
    }

    private void ShootBall(SceneNode targetTsfm)
    {
        StopTask(_ctShootBall);
        _ctShootBall = StartTask(IEShootBall(targetTsfm));
    }

    private IEnumerator IEShootBall(SceneNode targetTsfm)
    {
        _ballTsfm.Position = _cam!.Node.Position;
        if (_ballTsfm.GetComponent<Collider>() is { } collider)
            collider.IsTrigger = false;
        if (_ballTsfm.GetComponent<MeshRenderer>() is { } renderer)
            renderer.InstanceMaterial.Color = _ballColor;
        BallStriker.Instance?.SetCVollideAvailable(true);
        // Without this, the earlier tween would go on moving the ball alongside the new one.
        _ballTweener?.Kill();
        _ballTweener = _ballTsfm.TweenPosition(targetTsfm.Position, 1).SetEase(Ease.Linear);
        yield return Wait.NextFrame;
    }
}
