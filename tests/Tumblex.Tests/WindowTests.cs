/*
 * Runs the built game as a child process and judges it from outside: by exit code, output streams,
 * files left behind, window properties and the pixels of its screenshot. A test calls RunGame when
 * it only needs the outcome, or Start and later Finish when it must act on the window while the
 * game runs. Headless builds the demo scene in the test process at 540 by 960 to predict screen
 * positions, so those pixel checks hold only for a window of that size. WindowFact decides
 * beforehand whether a test is skipped.
 */
using System.Diagnostics;
using System.Globalization;
using Pellix.Tests.Icon;
using Pellix.Tumblex;
using Raylib_cs;

namespace Pellix.Tests;

/// <summary>A fact that needs an X display; skipped without one (CI runs these under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="tool">A program the test runs.</param>
    /// <param name="smallDisk">Whether the test fills a <see cref="SmallDisk"/>.</param>
    public WindowFactAttribute(string? tool = null, bool smallDisk = false)
    {
        // A virtual screen may still be starting while the tests are found.
        if (!WindowHost.WaitForDisplay())
            Skip = "needs a display: run under xvfb-run";
        else if (tool is not null && !OnPath(tool))
            Skip = $"needs {tool}";
        else if (smallDisk && !SmallDisk.CanMount)
            Skip = "needs a tmpfs to fill up: run as root where mount is allowed";
    }

    /// <summary>
    /// Looks for a file of exactly this name in the PATH folders; neither an extension nor the
    /// execute permission is considered.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, tool)));
}

/// <summary>The game executable in a child process, so a crash of the window library cannot take the test run down.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so tests share no settings, logs or pictures.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The game is named by its full path because the child's working directory is the temporary
    /// folder. Blocks until the game has ended.
    /// </summary>
    private (int Exit, string Out, string Err) RunGame(bool withDisplay, params string[] args) =>
        Finish(Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Tumblex.dll"), .. args], withDisplay));

    /// <summary>
    /// Returns while the child is still running. The caller has to pass it to Finish, which empties
    /// both pipes and disposes it.
    /// </summary>
    private Process Start(string file, IEnumerable<string> args, bool withDisplay = true)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // The game's settings and its event log stay in the test's folder.
        start.Environment["XDG_CONFIG_HOME"] = _folder;
        start.Environment["XDG_STATE_HOME"] = _folder;
        // The child inherits the test run's environment, so DISPLAY has to be taken out
        // explicitly.
        if (!withDisplay)
            start.Environment.Remove("DISPLAY");
        return Process.Start(start)!;
    }

    private static (int Exit, string Out, string Err) Finish(Process process)
    {
        using (process)
        {
            // Both reads begin before the wait: a child that fills a pipe nobody reads would block
            // and run into the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                // Assert.Fail throws, so the tree is killed first; otherwise the hung game would
                // outlive the test.
                process.Kill(entireProcessTree: true);
                Assert.Fail($"{process.StartInfo.FileName} did not exit");
            }
            return (process.ExitCode, stdout.Result, stderr.Result);
        }
    }

    /// <summary>Builds the demo scene headless at the window's size, to ask where things are on screen.</summary>
    private T Headless<T>(Func<Scene, T> ask)
    {
        // The host is disposed on return and no frame is run, so callers ask for computed
        // positions in the freshly built scene rather than for nodes to use later.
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
        // The comparison above uses the constant itself and would pass whatever it said; this
        // literal pins the wording.
        Assert.Equal("no display: set DISPLAY or run with --headless", WindowHost.NoDisplayMessage);
        Assert.Empty(stdout);
    }

    [WindowFact]
    public void The_screenshot_shows_the_demo_scene_with_its_marker_where_the_camera_projects_it()
    {
        // The test does not create "shots", so the game has to make the missing folder.
        var path = Path.Combine(_folder, "shots", "demo.png");

        var (exit, _, stderr) = RunGame(withDisplay: true, "--scene", "demo", "--screenshot", path, "--frames", "20");

        Assert.True(exit == 0, stderr);
        Assert.True(File.Exists(path));
        // Without a sound device the game says so in its own one line, not in the sound library's dozens.
        Assert.DoesNotContain("ALSA", stderr);
        // Camera.Main is static, so the scene argument is ignored, but the lambda still has to run
        // inside Headless, after the build and before the host is disposed.
        var expected = Headless(_ => Camera.Main!.WorldToScreenPoint(DemoScene.MarkerPosition));
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            var distinct = new HashSet<(byte, byte, byte)>();
            // Samples about 5,300 of the 518,400 pixels. As 97 does not divide the width, the
            // columns shift from row to row: the first row ends at column 485 and the next starts
            // at 42.
            for (var i = 0; i < image.Width * image.Height; i += 97)
            {
                var c = At(i % image.Width, i / image.Width);
                distinct.Add((c.R, c.G, c.B));
            }
            Assert.True(distinct.Count > 50, $"only {distinct.Count} colours");

            bool Red(int x, int y) => At(x, y) is var c && c.R > 140 && c.G < 90 && c.B < 90;
            var (mx, my) = ((int)expected.X, (int)expected.Y);
            Assert.True(Red(mx, my), $"no marker at ({mx}, {my}): {At(mx, my)}");
            // Column 100 mirrors to 439. The check relies on the marker standing off centre, since
            // near the middle both columns would hit it.
            Assert.False(Red(image.Width - 1 - mx, my), "the marker shows mirrored");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact("xprop")]
    public void The_window_carries_the_games_icon_at_each_size_for_the_desktop()
    {
        var game = Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Tumblex.dll"), "--frames", "240"]);
        var (_, window, _) = Finish(Start("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Tumblex$"]));
        // The icon is set just after the window opens.
        var icons = WindowIcons("-id", window.Trim().Split('\n')[0]);
        // Tries for about five seconds. If no icon turns up, the comparison loop has nothing to do
        // and the size list at the end fails the test.
        for (var tries = 0; icons.Count == 0 && tries < 50; tries++)
        {
            Thread.Sleep(100);
            icons = WindowIcons("-id", window.Trim().Split('\n')[0]);
        }
        // Ended before the comparisons, so a wrong pixel does not leave the game running. The exit
        // code of a killed process says nothing and is dropped.
        game.Kill(entireProcessTree: true);
        Finish(game);

        foreach (var (size, argb) in icons)
        {
            var (_, _, rgba) = IconTests.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "icon", $"tumblex-{size}.png")));
            for (var i = 0; i < size * size; i++)
            {
                // Packs the file's R, G, B, A bytes into one ARGB number: 12, 34, 56 with alpha FF
                // gives FF123456.
                var expected = (uint)rgba[i * 4 + 3] << 24 | (uint)rgba[i * 4] << 16 | (uint)rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2];
                Assert.True(expected == argb[i], $"{size} px icon, pixel {i}: {argb[i]:X8} on the window, {expected:X8} in the file");
            }
        }
        Assert.Equal([16, 32, 48, 64, 128], icons.Select(i => i.Size));
    }

    /// <summary>The window's icons as the desktop reads them (_NET_WM_ICON: each size's width, height and ARGB pixels).</summary>
    private static List<(int Size, uint[] Argb)> WindowIcons(params string[] window)
    {
        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
        // This format prints the property as plain unsigned decimals, separated by commas after an
        // equals sign.
        foreach (var a in window.Concat(["-notype", "32c", "_NET_WM_ICON"]))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: the five icons come to over 24,000 numbers, more than a
        // pipe holds.
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
        var icons = new List<(int, uint[])>();
        // Without an equals sign the property is not set yet; the empty list tells the caller to
        // try again.
        if (!text.Contains('='))
            return icons;
        var values = text[(text.IndexOf('=') + 1)..].Split(',').Select(v => uint.Parse(v.Trim(), CultureInfo.InvariantCulture)).ToArray();
        // Steps over two header values and the pixels: a 16 by 16 icon at 0 puts the next at 258,
        // and a 32 by 32 one there puts the third at 1284.
        for (var at = 0; at < values.Length; at += 2 + (int)(values[at] * values[at + 1]))
        {
            // Only one side is kept as the size, so the icon must be square.
            Assert.Equal(values[at], values[at + 1]);
            icons.Add(((int)values[at], values[(at + 2)..(at + 2 + (int)(values[at] * values[at + 1]))]));
        }
        return icons;
    }

    [WindowFact(smallDisk: true)]
    public void A_screenshot_that_does_not_fit_on_the_disk_exits_1_and_keeps_the_old_picture()
    {
        using var disk = new SmallDisk(256);
        var path = Path.Combine(disk.Path, "shot.png");
        File.WriteAllText(path, "the picture from before");
        // Filled only after the old picture is in place, so that the game's write is the one that
        // finds no room.
        disk.Fill();

        var (exit, _, stderr) = RunGame(withDisplay: true, "--scene", "demo", "--screenshot", path, "--frames", "5");

        Assert.Equal(1, exit);
        Assert.Contains($"could not write the screenshot \"{path}\"", stderr);
        Assert.Equal("the picture from before", File.ReadAllText(path));
        // The full listing shows that no partial file stays behind. It is sorted because GetFiles
        // promises no order.
        Assert.Equal(["filler", "shot.png"], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>Where no disk can be filled: a folder in the way of the new picture's temporary file makes its write fail.</summary>
    [WindowFact]
    public void A_screenshot_that_cannot_be_written_exits_1_and_keeps_the_old_picture()
    {
        var path = Path.Combine(_folder, "shot.png");
        File.WriteAllText(path, "the picture from before");
        // A folder blocks the file even for root, whom a read-only permission would not stop.
        Directory.CreateDirectory(path + ".tmp");

        var (exit, _, stderr) = RunGame(withDisplay: true, "--scene", "demo", "--screenshot", path, "--frames", "5");

        Assert.Equal(1, exit);
        Assert.Contains($"could not write the screenshot \"{path}\"", stderr);
        Assert.Equal("the picture from before", File.ReadAllText(path));
    }

    [WindowFact]
    public void The_window_is_kept_for_the_next_start_when_the_game_ends()
    {
        var (exit, _, stderr) = RunGame(withDisplay: true, "--screenshot", Path.Combine(_folder, "shot.png"), "--frames", "5");

        Assert.True(exit == 0, stderr);
        // Read after the game has exited, from the configuration folder that Start redirected.
        using var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "tumblex", "preferences.json")));
        Assert.Equal((540, 960), (kept.RootElement.GetProperty("WindowWidth").GetInt32(), kept.RootElement.GetProperty("WindowHeight").GetInt32()));
    }

    [WindowFact("xdotool")]
    public void A_real_mouse_click_in_the_window_presses_the_button()
    {
        var path = Path.Combine(_folder, "clicked.png");
        var button = Headless(scene => scene.FindFirst<UiButton>()!.Node.GetComponent<UiRect>()!.ScreenRect.Center);
        var label = Headless(scene => scene.FindFirst<UiText>()!.Node.GetComponent<UiRect>()!.ScreenRect);

        // The run has to outlast the window search, the pause and the click. The game then ends by
        // itself, so its exit code counts here.
        var game = Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Tumblex.dll"), "--scene", "demo", "--frames", "240", "--screenshot", path]);
        var (_, window, _) = Finish(Start("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Tumblex$"]));
        // Give the window a moment to run its first frames; move there, press, hold a few frames, let go
        // (a press and release within one frame would go unseen).
        var (clicked, _, clickError) = Finish(Start("xdotool", ["sleep", "0.5", "mousemove", "--window", window.Trim().Split('\n')[0],
            $"{button.X:F0}", $"{button.Y:F0}", "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1"]));
        var (exit, _, stderr) = Finish(game);

        // Checked only after the game has finished, so a failed click does not leave it running.
        Assert.True(clicked == 0, clickError);
        Assert.True(exit == 0, stderr);
        // The click lengthens the label ("… · turned 1×"): dark text now reaches its left part, which was sky.
        var image = Raylib.LoadImage(path);
        try
        {
            // Counts dark pixels in the left quarter of the label's rectangle as it was laid out
            // before the click.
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
