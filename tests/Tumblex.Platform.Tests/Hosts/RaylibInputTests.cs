/*
 * Checks that the tables from the platform's keys and gamepad buttons to the window library's are
 * complete and pair equal names.
 */
namespace Pellix.Platform.Tests;

public sealed class RaylibInputTests
{
    [Fact]
    public void Every_key_and_gamepad_button_is_read_from_its_own_window_key_or_button()
    {
        // Duplicates are not removed before comparing, so a key that is missing or listed twice
        // fails.
        Assert.Equal(Enum.GetValues<Key>(), RaylibInput.KeyMap.Select(m => m.Key).Order());
        Assert.Equal(RaylibInput.KeyMap.Length, RaylibInput.KeyMap.Select(m => m.Raylib).Distinct().Count());
        // Digit3 becomes "3" on one side, and "Three" becomes "3" through Name on the other.
        Assert.All(RaylibInput.KeyMap, m => Assert.Equal(m.Key.ToString().Replace("Digit", ""), Name(m.Raylib.ToString())));
        Assert.Equal(Enum.GetValues<GamepadButton>(), RaylibInput.ButtonMap.Select(m => m.Button).Order());
        Assert.All(RaylibInput.ButtonMap, m => Assert.Equal(m.Button.ToString(), m.Raylib.ToString()));
    }

    // The window library spells the digits out.
    private static string Name(string raylib) =>
        Array.IndexOf(Digits, raylib) is var digit and >= 0 ? digit.ToString(System.Globalization.CultureInfo.InvariantCulture) : raylib;

    /// <summary>
    /// The position of a word is its digit, so the order matters.
    /// </summary>
    private static readonly string[] Digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
}
