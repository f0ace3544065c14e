/*
 * Marks the aimed point in the scene: SetAimat places a black sprite there and starts an endless
 * pulse, and the ball's brick collision event starts a delayed fade that ends it. StopAim3d cuts
 * all of this short at once. These paths share the tween and task handles, so a later one can stop
 * what an earlier one started. The perfect text is placed along with the marker but hidden by its
 * own call.
 */
using System.Collections;

namespace Pellix.Tumblex;

/// <summary>The aim marker in the scene: a sprite on the aimed brick that pulses until the ball lands, and the perfect text.</summary>
public class Aim3dView : Component
{
    internal SceneNode _aimat3d = null!;
    internal SceneNode _perfectTxtParentGo = null!;

    private Vec3 _originScale;
    private readonly float _flashInterval = 0.5f;
    private readonly float _aimHideDuration = 0.5f;
    private TweenHandle? _scaleTweener;
    private TweenHandle? _fadeTweener;
    private FrameTask? _ctLateHide;

    private SpriteRenderer Sprite => _aimat3d.GetComponent<SpriteRenderer>()!;

    protected override void Awake()
    {
        if (BallView.Instance is { } ball)
            ball.OnCollideBrick += HideAimat;
        // Taken before a pulse has changed the scale, since SetAimat and StopAim3d both restore
        // the sprite to this size.
        _originScale = _aimat3d.LocalScale;
        Sprite.Tint = Rgba.Clear;
        HidePerfectTxt();
    }

    public void SetAimat(Vec3 v3)
    {
        if (ModelPresenter.Instance is { IsPerfect: true })
            ShowPerfectTxt(v3);
        _aimat3d.Position = v3;
        _aimat3d.LocalScale = _originScale;
        Sprite.Tint = Rgba.Black;
        // Loops without end between the original size and 1.1 times it, half a second each way;
        // the handle is what ends it.
        _scaleTweener = _aimat3d.TweenScale(_aimat3d.LocalScale * 1.1f, _flashInterval).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public void ShowPerfectTxt(Vec3 v3)
    {
        _perfectTxtParentGo.Position = v3 + new Vec3(0, -3, 0);
        // The text reads across the view it is aimed in.
        if (CameraPresenter.Instance?.MainCamera is { } camera)
            _perfectTxtParentGo.Rotation = camera.Node.Rotation;
        _perfectTxtParentGo.SetActive(true);
        _perfectTxtParentGo.GetComponent<AnimationController>()!.SetTrigger("Start");
    }

    public void HidePerfectTxt() => _perfectTxtParentGo.SetActive(false);

    public void StopAim3d()
    {
        // The waiting task goes first, or it could still start a fade after the reset below.
        _ctLateHide?.Stop();
        _scaleTweener?.Kill();
        _fadeTweener?.Kill();
        _aimat3d.LocalScale = _originScale;
        Sprite.Tint = Rgba.Clear;
    }

    private void HideAimat(SceneNode brickTsfm) => _ctLateHide = StartTask(IELateHide());

    private IEnumerator IELateHide()
    {
        yield return Wait.EndOfFrame;
        _fadeTweener = Sprite.TweenTint(Rgba.Clear, _aimHideDuration).SetEase(Ease.Linear);
        _scaleTweener?.Kill();
    }
}
