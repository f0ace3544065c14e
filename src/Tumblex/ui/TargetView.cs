using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The two-sweep aim: left-right until the first tap, up-down until the second, then a report of five points.</summary>
public class TargetView : Singleton<TargetView>
{
    public enum ClickState
    {
        None = 0,
        ClickOnce = 1,
        ClickTwice = 2,
    }

    /// <summary>Receives the five reported viewport points; an empty callback drops the report.</summary>
    public Action<Vec2[]>? OnAimedAt;

    /// <summary>Whether the perfect marker may be shown; withdrawn for the level once the perfect brick moves.</summary>
    public bool IsPerfectAvailable = true;

    private bool _isAvailable;

    public bool IsAvailable
    {
        get => _isAvailable;
        set => _isAvailable = value;
    }

    public void StartTarget() { }

    public void ReStartTarget() { }

    public void StopTarget() { }

    public void CloseTarget() { }

    public void SetSpeedRate_Duration(float rate) { }

    public void ShowMissedAndRestart(Action? onMissedTimeout = null) { }

    public void ShowPerfectAim() { }
}
