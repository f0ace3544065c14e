namespace Pellix.Tumblex;

/// <summary>
/// An end-of-level panel: a dimmed screen with a card that pops in, and one button that Enter or the
/// gamepad's south button presses while the panel is up.
/// </summary>
public abstract class PanelView : Component
{
    internal SceneNode _container = null!;
    internal UiImage _dimImage = null!;
    internal SceneNode _cardTsfm = null!;
    internal float _dimAlpha = 0.55f;

    private readonly float _popDuration = 0.35f;
    private TweenHandle? _dimTweener;
    private TweenHandle? _popTweener;

    public bool IsOpen => _container.ActiveSelf;

    /// <summary>The panel's one button.</summary>
    protected abstract UiButton Button { get; }

    protected override void Update()
    {
        if (IsOpen && TapKeys.IsConfirm(Scene.Input))
            Button.Click();
    }

    protected void Open()
    {
        _container.SetActive(true);
        Kill();
        _dimImage.Color = _dimImage.Color.WithAlpha(0);
        _dimTweener = _dimImage.TweenColor(_dimImage.Color.WithAlpha(_dimAlpha), _popDuration).SetEase(Ease.Linear);
        _cardTsfm.LocalScale = new Vec3(0.6f, 0.6f, 1);
        _popTweener = _cardTsfm.TweenScale(Vec3.One, _popDuration).SetEase(Ease.OutBack);
    }

    protected void Close()
    {
        Kill();
        _container.SetActive(false);
    }

    private void Kill()
    {
        _dimTweener?.Kill();
        _popTweener?.Kill();
    }
}
