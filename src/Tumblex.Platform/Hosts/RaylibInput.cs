using Raylib_cs;
using GamepadButton = Pellix.Platform.GamepadButton;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Pellix.Platform;

/// <summary>The window library's keys and first gamepad's buttons, read each frame as the platform's own.</summary>
internal static class RaylibInput
{
    /// <summary>Fills the lists with the keys held and the keys pressed this frame.</summary>
    public static void ReadKeys(List<Key> down, List<Key> pressed)
    {
        down.Clear();
        pressed.Clear();
        foreach (var (key, raylibKey) in KeyMap)
        {
            if (Raylib.IsKeyDown(raylibKey))
                down.Add(key);
            if (Raylib.IsKeyPressed(raylibKey))
                pressed.Add(key);
        }
    }

    /// <summary>Fills the lists with the first gamepad's buttons held and pressed this frame; empty without a gamepad.</summary>
    public static void ReadButtons(List<GamepadButton> down, List<GamepadButton> pressed)
    {
        down.Clear();
        pressed.Clear();
        if (!Raylib.IsGamepadAvailable(0))
            return;
        foreach (var (button, raylibButton) in ButtonMap)
        {
            if (Raylib.IsGamepadButtonDown(0, raylibButton))
                down.Add(button);
            if (Raylib.IsGamepadButtonPressed(0, raylibButton))
                pressed.Add(button);
        }
    }

    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    // Our buttons carry the window library's names.
    internal static readonly (GamepadButton Button, RaylibButton Raylib)[] ButtonMap =
        [.. Enum.GetValues<GamepadButton>().Select(b => (b, Enum.Parse<RaylibButton>(b.ToString())))];

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
            map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
            (Key.F11, KeyboardKey.F11),
        ]);
        return [.. map];
    }
}
