/*
 * Turns the counts and indexes it is handed into the labels, ball icons and progress bar of the
 * play screen. SetBallLeftCountText and UpdateLevelDisplay write straight to the widgets, and the
 * level numbers are read from ModelLoader at each call, not kept here. The retry key clicks the
 * button itself, so key and pointer share one handler, which passes the retry to ModelPresenter.
 */
using System.Globalization;
using Pellix.Tools;
using Pellix.Tumblex;

/// <summary>The in-game display: retry button, balls left, current and next big level, progress bar.</summary>
public class OptionView : Singleton<OptionView>
{
    internal UiButton _retryBtn = null!;
    internal UiText _ballCountLeftText = null!;
    internal UiText _bigLevelLeftText = null!;
    internal UiText _bigLevelRightText = null!;
    internal UiImage _levelProgressImage = null!;

    /// <summary>One icon per ball of a big level; the first ones stay full for the balls left.</summary>
    internal UiImage[] _ballIcons = [];
    internal Rgba _ballFullColor = Rgba.White;
    internal Rgba _ballEmptyColor = Rgba.White.WithAlpha(0.3f);

    private readonly float _progress0 = 0.238f;
    private readonly float _progress1 = 0.446f;
    private readonly float _progress2 = 0.654f;
    private readonly float _progress3 = 1.0f;

    protected override void Start() => _retryBtn.OnClick += OnRetryBtnClick;

    protected override void Update()
    {
        // The key works only while the player can see the button and no panel covers it.
        if (_retryBtn.IsActiveAndEnabled && !(UIPresenter.Instance?.IsPanelOpen ?? false) && TapKeys.IsRetry(Scene.Input))
            _retryBtn.Click();
    }

    public void SetBallLeftCountText(int leftCount)
    {
        _ballCountLeftText.Text = leftCount.ToString(CultureInfo.InvariantCulture);
        // With 3 icons and 2 balls left, icons 0 and 1 are full and icon 2 is faded; at zero they
        // are all faded.
        for (var i = 0; i < _ballIcons.Length; i++)
            _ballIcons[i].Color = i < leftCount ? _ballFullColor : _ballEmptyColor;
    }

    public void UpdateLevelDisplay(int completeModelIndex = -1)
    {
        var loader = ModelLoader.Instance;
        var left = loader?.ModelBigLevelIndex ?? 1;
        var right = left + 1;
        // Three shapes make one big level and leftovers are dropped. With 9 shapes, big level 3
        // shows 3 and 1, while 4 wraps to 1 and 2.
        var bigCount = (loader?.ShapeNames?.Length ?? 0) / 3;
        if (left > bigCount)
        {
            left = 1;
            right = 2;
        }
        if (right > bigCount)
            right = 1;
        _bigLevelLeftText.Text = left.ToString(CultureInfo.InvariantCulture);
        _bigLevelRightText.Text = right.ToString(CultureInfo.InvariantCulture);

        float fill;
        if (completeModelIndex == -1)
            fill = _progress0;
        else
        {
            // The finished shape's place within its big level: index 7 gives 1, so the bar fills
            // to 0.654.
            switch (completeModelIndex % 3)
            {
                case 0: fill = _progress1; break;
                case 1: fill = _progress2; break;
                case 2: fill = _progress3; break;
                // A negative remainder, as from -2, leaves the bar as it was, though the labels
                // are already updated.
                default: return;
            }
        }
        _levelProgressImage.FillAmount = fill;
    }

    private void OnRetryBtnClick()
    {
        SoundPresenter.Instance?.PlayBtn();
        ModelPresenter.Instance?.RetryLevel();
    }
}
