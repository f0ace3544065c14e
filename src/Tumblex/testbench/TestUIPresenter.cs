/*
 * Connects the bench's buttons and sliders to LoadJsons and BallStriker, and shows the level and
 * progress that LoadJsons reports. The level buttons go through ShowModel, which changes the
 * index, rebuilds the model and then resets the shooter and the striker. The sliders go through
 * SetRange, which writes one axis of the striker's box. Every singleton is checked first, so the
 * UI also works in a bench that lacks one of them.
 */
using System.Globalization;
using Pellix.Tools;

namespace Pellix.Tumblex.Test;

/// <summary>The benches' UI: level label, progress bar, win panel, level buttons and the strike box sliders.</summary>
public class TestUIPresenter : Singleton<TestUIPresenter>
{
    internal UiButton _nextBtn = null!;
    internal UiButton _preBtn = null!;
    internal UiButton _winNextBtn = null!;
    internal UiSlider _rangeXSlider = null!;
    internal UiSlider _rangeYSlider = null!;
    internal UiSlider _rangeZSlider = null!;
    internal UiText _rangeXText = null!;
    internal UiText _rangeYText = null!;
    internal UiText _rangeZText = null!;
    internal UiText _progressText = null!;
    internal UiText _levelText = null!;
    internal UiImage _progressBar = null!;
    internal SceneNode _winPnl = null!;

    protected override void Start()
    {
        _nextBtn.OnClick += () => ShowModel(+1);
        _winNextBtn.OnClick += () =>
        {
            ShowModel(+1);
            _winPnl.SetActive(false);
        };
        _preBtn.OnClick += () => ShowModel(-1);
        _rangeXSlider.OnValueChanged += v => SetRange(0, _rangeXText, "X:", v);
        _rangeYSlider.OnValueChanged += v => SetRange(1, _rangeYText, "Y:", v);
        _rangeZSlider.OnValueChanged += v => SetRange(2, _rangeZText, "Z:", v);
        if (BallStriker.Instance is { } striker)
        {
            // Slider values are hundredths of the box range, so a range of 25 puts the slider at
            // 0.25; SetRange multiplies by 100 to get back.
            var range = striker.CollideBoxRange;
            _rangeXSlider.Value = range.X / 100;
            _rangeYSlider.Value = range.Y / 100;
            _rangeZSlider.Value = range.Z / 100;
        }
        else
        {
            // Nothing to strike with: the sliders only show their values.
            SetRange(0, _rangeXText, "X:", _rangeXSlider.Value);
            SetRange(1, _rangeYText, "Y:", _rangeYSlider.Value);
            SetRange(2, _rangeZText, "Z:", _rangeZSlider.Value);
        }
        _winPnl.SetActive(false);
    }

    /// <summary>
    /// The bar shows what is left, so it starts full and drains: 37 left of 111 fills a third and
    /// reads "37/111".
    /// </summary>
    public void SetProgress(int total, int left)
    {
        // No bricks at all shows an empty bar, not a division by nothing.
        _progressBar.FillAmount = total > 0 ? left / (float)total : 0;
        _progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", left, total);
    }

    /// <summary>
    /// The index is shown as passed; LoadJsons counts from 0, so its first shape reads "Level 0".
    /// </summary>
    public void SetLevel(int leveltIndex, string levelName) =>
        _levelText.Text = string.Format(CultureInfo.InvariantCulture, "Level {0} - {1}", leveltIndex, levelName);

    public void ShowWin() => _winPnl.SetActive(true);

    private static void ShowModel(int step)
    {
        if (LoadJsons.Instance is not { } loader)
            return;
        // The read wraps the index, so stepping past either end comes round to the other.
        loader.ModelIndex = loader.ModelIndex + step;
        // The new index must be set by now, because CreateModel reads it to pick the shape.
        loader.ClearModel();
        loader.CreateModel();
        // A ball still in flight would otherwise carry on towards a brick of the old model.
        TestShoot.Instance?.Reset();
        BallStriker.Instance?.Reset();
    }

    private static void SetRange(int axis, UiText label, string prefix, float value)
    {
        // Only the label is rounded, to one decimal at most; the striker gets the unrounded value.
        label.Text = prefix + (value * 100).ToString("0.#", CultureInfo.InvariantCulture);
        if (BallStriker.Instance is not { } striker)
            return;
        var range = striker.CollideBoxRange;
        range[axis] = value * 100;
        striker.CollideBoxRange = range;
    }
}
