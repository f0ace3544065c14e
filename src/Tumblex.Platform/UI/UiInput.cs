namespace Pellix.Platform;

/// <summary>
/// Hands the frame's pointer to the UI before any component's Update runs: a press on a button or a
/// slider (the topmost one drawn under the pointer) goes to it and is taken from the game. Also keeps
/// the canvases' placement and layout up to date for ray casts against UI elements.
/// </summary>
internal static class UiInput
{
    public static void BeginFrame(Scene scene)
    {
        var input = scene.Input;
        var targets = new List<(Component Target, Rect Rect)>();
        foreach (var canvas in scene.FindAll<Canvas>().ToArray())
        {
            if (!canvas.IsActiveAndEnabled)
                continue;
            canvas.PlaceInFrontOfCamera();
            UiLayout.Walk(canvas, (node, frame) =>
            {
                foreach (var c in node.Components)
                    if (c is UiButton or UiSlider && c.IsActiveAndEnabled)
                        targets.Add((c, UiLayout.ToScreen(canvas, frame)));
            });
        }

        // A slider follows the pointer from the press that took it until the pointer lets go.
        if (input.PointerHeld)
        {
            foreach (var (target, rect) in targets)
                if (target is UiSlider { Dragging: true } slider)
                    slider.DragTo(input.PointerScreenPosition.X, rect);
        }
        else
        {
            foreach (var slider in scene.FindAll<UiSlider>())
                slider.Dragging = false;
            foreach (var button in scene.FindAll<UiButton>())
                button.Release();
        }

        if (!input.PointerPressedRaw || input.PointerConsumed)
            return;
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var (target, rect) = targets[i];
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
}
