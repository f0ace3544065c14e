/*
 * Plays the built game scene in a real window with a component that faults in a chosen frame,
 * either while the scene is drawn or on the strike's worker. WindowHost then shows the crash
 * screen, and the tests check the report written under "state", the screen's layout and pixels,
 * and a click on Quit made from outside the process. The crash reporter is shared static state, so
 * the constructor installs it before a game is built and Dispose uninstalls it before the folder
 * goes.
 */
using System.Diagnostics;
using Pellix.Tumblex;
using Raylib_cs;

namespace Pellix.Tests.Services;

/// <summary>The game crashing in a real window: the crash screen in its place, pictured, and its Quit button pressed.</summary>
[Trait("Category", "Window")]
public sealed class CrashWindowTests : IDisposable
{
    private readonly TempFolder _folder = new("tumblex-crash-window-");

    public CrashWindowTests() => CrashReporter.Install(Path.Combine(_folder.Path, "state"), "Tumblex", EventLog.GameVersion);

    public void Dispose()
    {
        CrashReporter.Uninstall();
        _folder.Dispose();
    }

    private enum Fault { InDrawing, OnWorker }

    /// <summary>In frame <see cref="Frame"/>, makes the scene's drawing throw half-way through its 3D pass, or the strike's worker throw.</summary>
    private sealed class Thrower : Component
    {
        public int Frame;
        public Fault Fault;

        protected override void Update()
        {
            // An exact match, so the fault is set off in one frame only; the host has run normally
            // up to then.
            if (Time.FrameCount != Frame)
                return;
            // Nothing throws on this line: the null text only fails once the renderer reaches it,
            // which puts the exception inside the drawing and not in an update.
            if (Fault == Fault.InDrawing)
                Scene.CreateNode("Broken text").AddComponent<WorldText>().Text = null!;
            else
                CalculationThread.Instance.GetCubes(Vec3.Zero, Vec3.One, [], _ => throw new InvalidOperationException("thrown on purpose on the worker"), null);
        }
    }

    private WindowHost GameWithThrower(int frame, Fault fault)
    {
        // Settings go to "config", apart from the reports in "state", because the tests expect a
        // single file there.
        var host = new WindowHost(new Settings(Path.Combine(_folder.Path, "config")));
        GameScene.Build(host.Scene);
        var thrower = host.Scene.CreateNode("Thrower").AddComponent<Thrower>();
        // Set before the host runs a frame, so the first Update already compares against the
        // wanted frame.
        thrower.Frame = frame;
        thrower.Fault = fault;
        return host;
    }

    [WindowFact]
    public void A_crash_while_drawing_shows_the_crash_screen_for_the_rest_of_the_run_at_any_window_size()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        var looks = new List<(string Shot, CrashScreen.Layout Layout)>();
        using (var host = GameWithThrower(frame: 30, Fault.InDrawing))
        {
            foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
            {
                // The scene's frames stopped at the crash: each run's frames are all the crash screen's.
                host.Resize(width, height);
                // Kept beside the test binaries and not in the temporary folder, so the pictures
                // outlive the test.
                var shot = Path.Combine(shots, $"crash-{width}x{height}.png");
                // True means the run went through all its frames; a run ended by the Quit button
                // gives false.
                Assert.True(host.Run(90, shot));
                Assert.Equal(30, host.Scene.Time.FrameCount);
                // Taken after each run, since the layout belongs to the window size just pictured.
                looks.Add((shot, host.CrashLayout!));
            }
        }

        // Two runs after one crash still leave one report.
        var report = Assert.Single(Directory.GetFiles(Path.Combine(_folder.Path, "state")));
        Assert.Contains("System.NullReferenceException", File.ReadAllText(report));
        // The renderer is where it broke; which of its methods the trace names depends on what the JIT inlined.
        Assert.True(File.ReadAllText(report).Contains("at Pellix.Platform.SceneRenderer."), File.ReadAllText(report));
        foreach (var (shot, layout) in looks)
        {
            // A long path is broken over several lines of the layout; joined without a separator
            // they must give back the exact path.
            Assert.Equal(report, string.Concat(layout.Lines.Where(l => l.Role == CrashScreen.Role.Path).Select(l => l.Text)));
            // The window is closed by now, which is fine: LoadImage decodes the file into main
            // memory and needs no graphics context.
            var image = Raylib.LoadImage(shot);
            try
            {
                Color At(Vec2 p) => Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
                // The plain background where the game was, the blue button where the layout has it, the title in white.
                Assert.Equal((34, 38, 46), Rgb(At(new Vec2(3, 3))));
                // Six pixels in from the button's left edge, at half its height.
                Assert.Equal((74, 132, 222), Rgb(At(new Vec2(layout.Quit.X + 6, layout.Quit.Center.Y))));
                Assert.InRange(layout.Quit.X + layout.Quit.Width, 0, image.Width);
                var title = layout.Lines[0];
                var white = 0;
                // Scans the title's band, leaving the same margin on the right as on the left, and
                // counts pixels with all three channels above 240.
                for (var x = (int)title.At.X; x < image.Width - title.At.X; x++)
                    for (var y = (int)title.At.Y; y < title.At.Y + title.Size; y++)
                        if (Rgb(At(new Vec2(x, y))) is (> 240, > 240, > 240))
                            white++;
                Assert.True(white > 200, $"{white} white pixels in the title of {shot}");
            }
            finally
            {
                // The pixels are native memory, so they are released even when an assertion
                // throws.
                Raylib.UnloadImage(image);
            }
        }
    }

    private static (int, int, int) Rgb(Color c) => (c.R, c.G, c.B);

    [WindowFact("xdotool")]
    public void A_crash_on_the_strikes_worker_shows_the_screen_and_its_quit_button_ends_the_run()
    {
        var shot = Path.Combine(_folder.Path, "never.png");
        using var host = GameWithThrower(frame: 20, Fault.OnWorker);
        // Clicks the button as soon as the screen shows it; the run would otherwise end at frame 1,200 with a picture.
        var click = Task.Run(() =>
        {
            // The deadline ends the polling if no crash screen comes, so the task finishes with a
            // message and does not spin on.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
            while (host.CrashLayout is null && DateTime.UtcNow < deadline)
                Thread.Sleep(50);
            // The task's result is null on success and otherwise the reason, which Assert.Null
            // then prints.
            if (host.CrashLayout is not { } layout)
                return "the crash screen never showed";
            // The search waits for a visible window with exactly this title and prints one id a
            // line; the first is used below.
            var (_, window) = Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Tumblex$");
            // The coordinates are relative to the window and rounded to whole pixels. The button
            // is held for 0.15 s so that the press and the release fall in different frames of a
            // game that polls its input.
            var (exit, error) = Tool("xdotool", "mousemove", "--window", window.Trim().Split('\n')[0],
                $"{layout.Quit.Center.X:F0}", $"{layout.Quit.Center.Y:F0}", "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            return exit == 0 ? null : error;
        });

        // The window runs on this thread while the task clicks; false says the run was ended
        // before its last frame.
        Assert.False(host.Run(1200, shot));

        Assert.Null(click.Result);
        Assert.False(File.Exists(shot), "the run went on to its last frame");
        var report = Assert.Single(Directory.GetFiles(Path.Combine(_folder.Path, "state")));
        Assert.Contains("thread: worker \"CalculationThread\"", File.ReadAllText(report));
    }

    /// <summary>
    /// Gives the standard output when the tool exits with 0 and its error text otherwise. Both
    /// streams are read while the process runs, since a child that fills an unread pipe would block
    /// and never exit.
    /// </summary>
    private static (int Exit, string Out) Tool(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, process.ExitCode == 0 ? stdout.Result : stderr.Result);
    }
}
