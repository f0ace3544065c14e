using Raylib_cs;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Pellix.Platform;

public sealed partial class WindowHost
{
    private static readonly Color CrashBackground = new(34, 38, 46, 255);
    private static readonly Color CrashText = new(214, 218, 226, 255);
    private static readonly Color CrashPath = new(255, 222, 140, 255);
    private static readonly Color QuitColor = new(74, 132, 222, 255);
    private static readonly Color QuitHover = new(104, 156, 236, 255);

    private bool _crashShown;

    /// <summary>The crash screen as last laid out, once shown (tests press its button).</summary>
    internal volatile CrashScreen.Layout? CrashLayout;

    /// <summary>
    /// The crash screen in place of the scene, whose frames stop: until Quit is pressed, the window is closed or
    /// <paramref name="frames"/> more frames have run (with <paramref name="screenshotPath"/>, the last one pictured).
    /// False if the picture was asked for and not written.
    /// </summary>
    private bool ShowCrash(CrashReporter.Crash crash, int? frames, string? screenshotPath)
    {
        _crashShown = true;
        _shotSaved = screenshotPath is null;
        var screen = new CrashScreen(crash);
        var font = _gpu.Font;
        float Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, 0).X;
        // The crash may have come in the middle of drawing the scene.
        SceneRenderer.ResetState();
        // A still screen; a frame rate the game had lifted would spin a core for nothing.
        Raylib.SetTargetFPS(30);
        for (var frame = 1; frames is null || frame <= frames; frame++)
        {
            if (Raylib.WindowShouldClose())
                break;
            var layout = CrashLayout = screen.LayOut(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Measure);
            var pointer = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            var onQuit = layout.Quit.Contains(pointer);
            if (QuitPressed(onQuit))
                break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(CrashBackground);
            foreach (var line in layout.Lines)
            {
                var color = line.Role switch { CrashScreen.Role.Title => Color.White, CrashScreen.Role.Path => CrashPath, _ => CrashText };
                Raylib.DrawTextEx(font, line.Text, line.At, line.Size, 0, color);
            }
            DrawQuit(layout.Quit, onQuit ? QuitHover : QuitColor, font);
            if (frame == frames && screenshotPath is not null)
                _shotSaved = SaveScreenshot(screenshotPath);
            Raylib.EndDrawing();
        }
        return _shotSaved;
    }

    private static bool QuitPressed(bool onQuit) =>
        (onQuit && Raylib.IsMouseButtonPressed(MouseButton.Left))
        || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)
        || Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Escape)
        || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, RaylibButton.RightFaceDown));

    private static void DrawQuit(Rect quit, Color color, Font font)
    {
        Raylib.DrawRectangleRounded(new Rectangle(quit.X, quit.Y, quit.Width, quit.Height), 0.3f, 8, color);
        var size = quit.Height * 0.45f;
        var label = Raylib.MeasureTextEx(font, CrashScreen.QuitLabel, size, 0);
        var at = quit.Center - label / 2;
        Raylib.DrawTextEx(font, CrashScreen.QuitLabel, new Vec2(MathF.Round(at.X), MathF.Round(at.Y)), size, 0, Color.White);
    }
}
