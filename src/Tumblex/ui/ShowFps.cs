using System.Collections;
using System.Globalization;

/// <summary>A frame-rate label with a smoothed per-frame reading; runs only when the scene switches it on.</summary>
public class ShowFps : Component
{
    private const float CeilingMargin = 0.001f;

    internal bool _isTest;
    internal UiText _fpsText = null!;
    private float _deltaTime;
    private int _shownFps = -1;

    protected override void Start()
    {
        if (_isTest)
            StartTask(IEShowFps());
    }

    private IEnumerator IEShowFps()
    {
        while (true)
        {
            // Real frame time: a paused game still draws frames.
            _deltaTime += (Time.UnscaledDeltaTime - _deltaTime) * 0.1f;
            // The float average stops a few steps short of a steady frame time; the margin keeps
            // that rounding from reading as one frame per second more.
            var fps = (int)MathF.Ceiling(1 / _deltaTime - CeilingMargin);
            // A new text only when the number changes: a steady frame allocates nothing.
            if (fps != _shownFps)
            {
                _shownFps = fps;
                _fpsText.Text = "fps:" + fps.ToString(CultureInfo.InvariantCulture);
            }
            yield return Wait.NextFrame;
        }
    }
}
