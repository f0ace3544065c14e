/*
 * Shows and hides the perfect-strike effect by reusing one node that holds a text and an image.
 * SetPosition turns the node on and restores full white, since an earlier fade leaves both colours
 * at zero alpha. HidePerfect then starts the fade, and Stop cuts it short.
 */
using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>A 3D "perfect" effect: a text and an image shown at a point, the image gone at once and the text faded out.</summary>
public class PerfectView : Singleton<PerfectView>
{
    private const float FadeSeconds = 1;

    internal SceneNode _perfectGo = null!;
    internal WorldText _txtRenderer = null!;
    internal SpriteRenderer _imgRenderer = null!;
    internal Collider? _perfectCollider;
#pragma warning disable IDE1006 // the fade's end colour keeps its name from the effect's set-up
    private readonly Rgba whiteClear = new(1, 1, 1, 0);
#pragma warning restore IDE1006
    private TweenHandle? _txtTweener;
    private TweenHandle? _imgTweener;

    public void SetPosition(Vec3 pos)
    {
        _perfectGo.SetActive(true);
        _txtRenderer.Color = Rgba.White;
        _imgRenderer.Tint = Rgba.White;
        _imgRenderer.Enabled = true;
        _perfectGo.Position = pos;
    }

    public void HidePerfect()
    {
        if (!_perfectGo.ActiveSelf)
            return;
        var text = _txtRenderer;
        var image = _imgRenderer;
        _txtTweener = Scene.Tweens.Color(() => text.Color, c => text.Color = c, whiteClear, FadeSeconds).SetEase(Ease.Linear);
        // The image is disabled at once, so its tween serves as a timer: when it completes, the
        // whole node goes off.
        _imgTweener = Scene.Tweens.Color(() => image.Tint, c => image.Tint = c, whiteClear, FadeSeconds).SetEase(Ease.Linear)
            .OnComplete(() => _perfectGo.SetActive(false));
        image.Enabled = false;
    }

    public void Stop()
    {
        // Killed before the node goes off; both handles are null until the first fade.
        _txtTweener?.Kill();
        _imgTweener?.Kill();
        _perfectGo.SetActive(false);
    }
}
