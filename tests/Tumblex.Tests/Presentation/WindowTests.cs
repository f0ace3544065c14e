using System.Diagnostics;
using Pellix.Tumblex;
using Raylib_cs;

namespace Pellix.Tests.Presentation;

/// <summary>A fact that needs an X display; skipped without one (CI runs these under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(string? tool = null)
    {
        // A virtual screen may still be starting while the tests are found.
        if (!WindowHost.WaitForDisplay())
            Skip = "needs a display: run under xvfb-run";
        else if (tool is not null && !OnPath(tool))
            Skip = $"needs {tool}";
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, tool)));
}

/// <summary>The game executable in a child process, so a crash of the window library cannot take the test run down.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Exit, string Out, string Err) RunGame(bool withDisplay, params string[] args) =>
        Finish(Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Tumblex.dll"), .. args], withDisplay));

    private Process Start(string file, IEnumerable<string> args, bool withDisplay = true)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // The game's settings and its event log stay in the test's folder.
        start.Environment["XDG_CONFIG_HOME"] = _folder;
        start.Environment["XDG_STATE_HOME"] = _folder;
        if (!withDisplay)
            start.Environment.Remove("DISPLAY");
        return Process.Start(start)!;
    }

    private static (int Exit, string Out, string Err) Finish(Process process)
    {
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"{process.StartInfo.FileName} did not exit");
            }
            return (process.ExitCode, stdout.Result, stderr.Result);
        }
    }

    /// <summary>Builds the demo scene headless at the window's size, to ask where things are on screen.</summary>
    private T Headless<T>(Func<Scene, T> ask)
    {
        using var host = new HeadlessHost(new Settings(_folder), screenWidth: 540, screenHeight: 960);
        DemoScene.Build(host.Scene);
        return ask(host.Scene);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_1()
    {
        var (exit, stdout, stderr) = RunGame(withDisplay: false);

        Assert.Equal(1, exit);
        Assert.Equal(WindowHost.NoDisplayMessage + Environment.NewLine, stderr);
        Assert.Equal("no display: set DISPLAY or run with --headless", WindowHost.NoDisplayMessage);
        Assert.Empty(stdout);
    }

    [WindowFact]
    public void The_screenshot_shows_the_demo_scene_with_its_marker_where_the_camera_projects_it()
    {
        var path = Path.Combine(_folder, "shots", "demo.png");

        var (exit, _, stderr) = RunGame(withDisplay: true, "--scene", "demo", "--screenshot", path, "--frames", "20");

        Assert.True(exit == 0, stderr);
        Assert.True(File.Exists(path));
        // Without a sound device the game says so in its own one line, not in the sound library's dozens.
        Assert.DoesNotContain("ALSA", stderr);
        var expected = Headless(_ => Camera.Main!.WorldToScreenPoint(DemoScene.MarkerPosition));
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            var distinct = new HashSet<(byte, byte, byte)>();
            for (var i = 0; i < image.Width * image.Height; i += 97)
            {
                var c = At(i % image.Width, i / image.Width);
                distinct.Add((c.R, c.G, c.B));
            }
            Assert.True(distinct.Count > 50, $"only {distinct.Count} colours");

            bool Red(int x, int y) => At(x, y) is var c && c.R > 140 && c.G < 90 && c.B < 90;
            var (mx, my) = ((int)expected.X, (int)expected.Y);
            Assert.True(Red(mx, my), $"no marker at ({mx}, {my}): {At(mx, my)}");
            Assert.False(Red(image.Width - 1 - mx, my), "the marker shows mirrored");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void The_window_is_kept_for_the_next_start_when_the_game_ends()
    {
        var (exit, _, stderr) = RunGame(withDisplay: true, "--screenshot", Path.Combine(_folder, "shot.png"), "--frames", "5");

        Assert.True(exit == 0, stderr);
        using var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "tumblex", "preferences.json")));
        Assert.Equal((540, 960), (kept.RootElement.GetProperty("WindowWidth").GetInt32(), kept.RootElement.GetProperty("WindowHeight").GetInt32()));
    }

    [WindowFact("xdotool")]
    public void A_real_mouse_click_in_the_window_presses_the_button()
    {
        var path = Path.Combine(_folder, "clicked.png");
        var button = Headless(scene => scene.FindFirst<UiButton>()!.Node.GetComponent<UiRect>()!.ScreenRect.Center);
        var label = Headless(scene => scene.FindFirst<UiText>()!.Node.GetComponent<UiRect>()!.ScreenRect);

        var game = Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Tumblex.dll"), "--scene", "demo", "--frames", "240", "--screenshot", path]);
        var (_, window, _) = Finish(Start("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Tumblex$"]));
        // Give the window a moment to run its first frames; move there, press, hold a few frames, let go
        // (a press and release within one frame would go unseen).
        var (clicked, _, clickError) = Finish(Start("xdotool", ["sleep", "0.5", "mousemove", "--window", window.Trim().Split('\n')[0],
            $"{button.X:F0}", $"{button.Y:F0}", "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1"]));
        var (exit, _, stderr) = Finish(game);

        Assert.True(clicked == 0, clickError);
        Assert.True(exit == 0, stderr);
        // The click lengthens the label ("… · turned 1×"): dark text now reaches its left part, which was sky.
        var image = Raylib.LoadImage(path);
        try
        {
            var dark = 0;
            for (var y = (int)label.Y; y < label.Y + label.Height; y++)
                for (var x = (int)label.X; x < label.X + label.Width * 0.25f; x++)
                    if (Raylib.GetImageColor(image, x, y) is { R: < 100, G: < 100, B: < 120 })
                        dark++;
            Assert.True(dark > 20, $"{dark} dark pixels in the label's left quarter");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
