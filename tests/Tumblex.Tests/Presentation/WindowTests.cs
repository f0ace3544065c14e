using System.Diagnostics;
using Pellix.Tumblex;
using Raylib_cs;

namespace Pellix.Tests.Presentation;

/// <summary>A fact that needs an X display; skipped without one (CI runs these under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.HasDisplay())
            Skip = "needs a display: run under xvfb-run";
    }
}

/// <summary>The game executable in a child process, so a crash of the window library cannot take the test run down.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Exit, string Out, string Err) RunGame(bool withDisplay, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumblex.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = _folder;
        if (!withDisplay)
            start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not exit");
        return (process.ExitCode, stdout.Result, stderr.Result);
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

        var (exit, _, stderr) = RunGame(withDisplay: true, "--screenshot", path, "--frames", "20");

        Assert.True(exit == 0, stderr);
        Assert.True(File.Exists(path));
        // Where the marker must be, from the same scene built headless at the window's size.
        Vec2 expected;
        using (var host = new HeadlessHost(new Settings(_folder), screenWidth: 540, screenHeight: 960))
        {
            DemoScene.Build(host.Scene);
            expected = Camera.Main!.WorldToScreenPoint(DemoScene.MarkerPosition);
        }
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
}
