namespace Pellix.Tumblex;

/// <summary>Breathes its node's scale while it is shown, so a marker catches the eye; its parent keeps its size.</summary>
public class Pulse : Component
{
    internal float _peakScale = 1.2f;
    internal float _legDuration = 0.45f;

    private TweenHandle? _pulseTweener;

    protected override void OnEnable()
    {
        Node.LocalScale = Vec3.One;
        _pulseTweener = Node.TweenScale(new Vec3(_peakScale, _peakScale, 1), _legDuration)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _pulseTweener?.Kill();
        Node.LocalScale = Vec3.One;
    }
}
