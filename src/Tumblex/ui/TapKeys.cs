namespace Pellix.Tumblex;

/// <summary>
/// What a desktop player presses instead of tapping: Space, Enter or the gamepad's south button tap the aim;
/// Enter or south press the open panel's button instead; R or the gamepad's west button retry.
/// </summary>
public static class TapKeys
{
    /// <summary>A tap of the aim this frame: the pointer (unless a button took it) or a key, counted once.</summary>
    public static bool IsAimTap(Input input) =>
        !PauseController.TapsBlocked && (input.PointerPressed || input.IsKeyPressed(Key.Space)
        || (!PanelOpen() && (input.IsKeyPressed(Key.Enter) || input.IsButtonPressed(GamepadButton.RightFaceDown))));

    /// <summary>The key that presses the button of an open panel (or of the start screen).</summary>
    public static bool IsConfirm(Input input) =>
        !PauseController.TapsBlocked && (input.IsKeyPressed(Key.Enter) || input.IsButtonPressed(GamepadButton.RightFaceDown));

    public static bool IsRetry(Input input) =>
        !PauseController.TapsBlocked && (input.IsKeyPressed(Key.R) || input.IsButtonPressed(GamepadButton.RightFaceLeft));

    private static bool PanelOpen() => UIPresenter.Instance?.IsPanelOpen ?? false;
}
