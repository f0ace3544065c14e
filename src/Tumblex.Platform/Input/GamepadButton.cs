namespace Pellix.Platform;

/// <summary>Buttons of the first gamepad, by position: the right face's south button is "A" on most pads.</summary>
public enum GamepadButton
{
    LeftFaceUp, LeftFaceRight, LeftFaceDown, LeftFaceLeft,
    RightFaceUp, RightFaceRight, RightFaceDown, RightFaceLeft,
    LeftTrigger1, RightTrigger1,
    MiddleLeft, MiddleRight,
}
