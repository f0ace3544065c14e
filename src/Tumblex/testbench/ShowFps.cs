using System.Collections;
using System.Globalization;

namespace Pellix.Tumblex.Test;

/// <summary>The test scenes' frame-rate label: frames counted over windows of <see cref="frequency"/> seconds.</summary>
public class ShowFps : Component
{
    internal UiText _fpsText = null!;
    internal float frequency = 1f;

    /// <summary>The last text shown.</summary>
    internal string? fps;

    protected override void Start() => StartTask(IEMeasure());

    private IEnumerator IEMeasure()
    {
        while (true)
        {
            var frames = Time.FrameCount;
            var since = Time.RealTimeSinceStartup;
            yield return Wait.Seconds(frequency);
            var rate = (Time.FrameCount - frames) / (Time.RealTimeSinceStartup - since);
            fps = "FPS: " + Math.Round(rate, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
            _fpsText.Text = fps;
        }
    }
}
