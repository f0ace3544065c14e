namespace Pellix.Platform;

/// <summary>
/// Hands the frame's pointer to the UI before any component's Update runs: a press on a button or a
/// slider (the topmost one drawn under the pointer) goes to it and is taken from the game. Also keeps
/// the canvases' placement and layout up to date for ray casts against UI elements. Its lists are
/// kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed class UiInput(Scene scene) : UiLayout.IVisitor
{
    private readonly List<(Component Target, Rect Rect)> _targets = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiSlider> _sliders = [];
    private readonly List<UiButton> _buttons = [];
    private Canvas? _walking;

    public void BeginFrame()
    {
        var input = scene.Input;
        _targets.Clear();
        scene.FindAll(_canvases);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled)
                continue;
            canvas.PlaceInFrontOfCamera();
            _walking = canvas;
            UiLayout.Walk(canvas, this);
        }
        _walking = null;

        // A slider follows the pointer from the press that took it until the pointer lets go.
        if (input.PointerHeld)
        {
            foreach (var (target, rect) in _targets)
                if (target is UiSlider { Dragging: true } slider)
                    slider.DragTo(input.PointerScreenPosition.X, rect);
        }
        else
        {
            scene.FindAll(_sliders);
            foreach (var slider in _sliders)
                slider.Dragging = false;
            scene.FindAll(_buttons);
            foreach (var button in _buttons)
                button.Release();
        }

        if (!input.PointerPressedRaw || input.PointerConsumed)
            return;
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var (target, rect) = _targets[i];
            if (!rect.Contains(input.PointerScreenPosition))
                continue;
            input.ConsumePointerPress();
            if (target is UiButton button)
                button.Press();
            else if (target is UiSlider slider)
            {
                slider.Dragging = true;
                slider.DragTo(input.PointerScreenPosition.X, rect);
            }
            return;
        }
    }

    void UiLayout.IVisitor.Visit(SceneNode node, in UiFrame frame)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiButton or UiSlider && components[i].IsActiveAndEnabled)
                _targets.Add((components[i], UiLayout.ToScreen(_walking!, frame)));
    }
}
