/*
 * Moves a UI element between its rest pose and a lower, slightly larger one while the component is
 * enabled. Awake records the rest pose and derives the far one from it; OnEnable starts two
 * endless tweens, for position and scale, and OnDisable kills both and restores the rest pose.
 */
namespace Pellix.Tools;

/// <summary>Bobs its UI element down and swells it a little, and back, endlessly while enabled.</summary>
public class ScaleSelf : Component
{
    private readonly float _tweenDuration = 1f;
    private readonly float _yAddition = -40f;
    private readonly float _scaler = 0.06f;
    private UiRect _rtsfm = null!;
    private Vec3 _originPos;
    private Vec3 _originScale;
    private float _destY;
    private Vec3 _destScale;
    private TweenHandle? _posTweener;
    private TweenHandle? _scaleTweener;

    protected override void Awake()
    {
        _rtsfm = Node.GetComponent<UiRect>()!;
        _originPos = new Vec3(_rtsfm.AnchoredPosition, 0);
        _originScale = Node.LocalScale;
        _destY = _originPos.Y + _yAddition;
        // The factor is 1.06, so a scale of 1 grows to 1.06.
        _destScale = _originScale * (_scaler + 1);
    }

    protected override void OnEnable()
    {
        // Puts back the recorded pose first, so the tweens set out from it.
        Rest();
        _posTweener = _rtsfm.TweenAnchoredPositionY(_destY, _tweenDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _scaleTweener = Node.TweenScale(_destScale, _tweenDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _posTweener?.Kill();
        _scaleTweener?.Kill();
        Rest();
    }

    private void Rest()
    {
        _rtsfm.AnchoredPosition = new Vec2(_originPos.X, _originPos.Y);
        Node.LocalScale = _originScale;
    }
}
