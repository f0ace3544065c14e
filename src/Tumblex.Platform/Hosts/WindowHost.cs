using System.Runtime.InteropServices;
using Raylib_cs;
using GamepadButton = Pellix.Platform.GamepadButton;

namespace Pellix.Platform;

/// <summary>
/// Runs a scene's frame loop in a native window: input from the mouse, touch, keyboard and first gamepad, the
/// window's focus and minimised state reported to the scene, the 3D scene
/// and the UI drawn each frame, sound through the default device. Check <see cref="WaitForDisplay()"/> first:
/// without an X display the native library crashes the process instead of failing.
/// </summary>
public sealed partial class WindowHost : IDisposable, IScreenDevice, IWindowDevice
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run with --headless";

    private readonly GpuResources _gpu;
    private readonly SceneRenderer _sceneRenderer;
    private readonly CanvasRenderer _canvasRenderer;
    private readonly Action _render;
    // The screenshot the current frame writes, if any, and whether the run's screenshot was written.
    private string? _shotPath;
    private bool _shotSaved;
    private readonly List<Key> _keysDown = [];
    private readonly List<Key> _keysPressed = [];
    private readonly List<GamepadButton> _buttonsDown = [];
    private readonly List<GamepadButton> _buttonsPressed = [];
    private int _appliedVSync = -1;
    private int _appliedFrameRate = -1;
    private int _lastTouchCount;

    public WindowHost(Settings? settings = null, Resources? resources = null, int width = WindowPlacement.DefaultWidth,
        int height = WindowPlacement.DefaultHeight, string title = "Tumblex")
    {
        // An X server that loses its last client resets, and a connection made during the reset fails (the
        // window library then crashes): so a connection of our own stays open while the library makes its own.
        var held = IntPtr.Zero;
        if (UsesX11 && (!NamesDisplay() || !WaitForDisplay(() => (held = OpenDisplay()) != IntPtr.Zero, DisplayPatience)))
            throw new InvalidOperationException(NoDisplayMessage);
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (held != IntPtr.Zero)
                XCloseDisplay(held);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        _gpu = new GpuResources();
        _sceneRenderer = new SceneRenderer(_gpu);
        _canvasRenderer = new CanvasRenderer(_gpu);
        _render = Render;
        Scene = new Scene(settings, resources);
        Scene.Audio.Device = RaylibAudio.Open();
        Scene.ScreenDevice = this;
        Scene.Window.Device = this;
        FeedInput();
        Scene.Current = Scene;
    }

    public Scene Scene { get; }

    /// <summary>Off: every cube gets its own draw call (for measuring the batching).</summary>
    internal bool BatchCubes
    {
        get => _sceneRenderer.BatchCubes;
        set => _sceneRenderer.BatchCubes = value;
    }

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    internal int DrawCalls => _sceneRenderer.DrawCalls;

    private static readonly TimeSpan DisplayPatience = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Whether an X display can be opened, giving one that is named but still starting (a virtual screen just
    /// launched) a few seconds; false at once when no display is named.
    /// </summary>
    public static bool WaitForDisplay() => !UsesX11 || (NamesDisplay() && WaitForDisplay(HasDisplay, DisplayPatience));

    // Windows and macOS always have their desktop (and no X library to ask); the X display is a question on Linux alone.
    private static bool UsesX11 => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    private static bool NamesDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Asks <paramref name="hasDisplay"/> every tenth of a second until it says yes or <paramref name="patience"/> ran out.</summary>
    internal static bool WaitForDisplay(Func<bool> hasDisplay, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (!hasDisplay())
        {
            if (DateTime.UtcNow >= deadline)
                return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>Whether the window can open: on Linux, whether an X display can be opened (the window library cannot survive trying without one).</summary>
    public static bool HasDisplay()
    {
        if (!UsesX11)
            return true;
        var display = OpenDisplay();
        if (display == IntPtr.Zero)
            return false;
        XCloseDisplay(display);
        return true;
    }

    /// <summary>A connection to the X display, or zero when there is none (or no X library).</summary>
    private static IntPtr OpenDisplay()
    {
        try
        {
            return XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>Asks for a new size of the window's drawing area; the scene sees it from the next frame.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>
    /// Gives the window its icon from PNG files of several sizes (the desktop draws the one it needs: title bar,
    /// task switcher, dock). A file that cannot be read is one error line, and the window keeps the icon it had.
    /// </summary>
    public unsafe bool SetIcon(IReadOnlyList<string> pngFiles)
    {
        if (LoadIcons(pngFiles) is not { } images)
            return false;
        try
        {
            fixed (Image* first = images)
                Raylib.SetWindowIcons(first, images.Length);
            return true;
        }
        finally
        {
            foreach (var image in images)
                Raylib.UnloadImage(image);
        }
    }

    /// <summary>The files as 8-bit RGBA images (all the window system takes), or null and one error line when one cannot be read.</summary>
    internal static Image[]? LoadIcons(IReadOnlyList<string> pngFiles)
    {
        var images = new Image[pngFiles.Count];
        for (var i = 0; i < images.Length; i++)
        {
            // The library logs a missing or broken file as a warning and hands back an empty image.
            var image = File.Exists(pngFiles[i]) ? Raylib.LoadImage(pngFiles[i]) : default;
            if (!Raylib.IsImageValid(image))
            {
                Log.Error($"window icon: cannot read \"{pngFiles[i]}\"");
                for (var j = 0; j < i; j++)
                    Raylib.UnloadImage(images[j]);
                return null;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images[i] = image;
        }
        return images;
    }

    /// <summary>
    /// Runs frames until the window is closed, the scene asks to close (<see cref="Screen.Close"/>) or <paramref name="frames"/> frames have run. With a
    /// <paramref name="screenshotPath"/>, the last frame is also written there as PNG; false if that failed.
    /// </summary>
    public bool Run(int? frames = null, string? screenshotPath = null)
    {
        _shotSaved = screenshotPath is null;
        while (!Raylib.WindowShouldClose() && !Scene.Screen.CloseRequested && (frames is null || Scene.Time.FrameCount < frames)
               && CrashReporter.Crashed is null)
        {
            ApplyPacing();
            FeedInput();
            var last = frames is not null && Scene.Time.FrameCount + 1 == frames;
            _shotPath = last ? screenshotPath : null;
            Raylib.BeginDrawing();
            try
            {
                Scene.RunFrame(FrameDelta(), Raylib.GetTime(), _render);
            }
            catch (Exception e) when (CrashReporter.IsOn)
            {
                CrashReporter.Report(e, CrashReporter.MainThread);
            }
            Raylib.EndDrawing();
        }
        _shotPath = null;
        // A crash here or on another thread: the rest of the run's frames show the crash screen.
        if (CrashReporter.Crashed is { } crash)
            return ShowCrash(crash, frames - Scene.Time.FrameCount, screenshotPath);
        return _shotSaved;
    }

    /// <summary>The frame's drawing, handed to the scene as one delegate made once (a lambda per frame would allocate).</summary>
    private void Render()
    {
        _sceneRenderer.Draw(Scene);
        _canvasRenderer.Draw(Scene);
        if (_shotPath is not null)
            _shotSaved = SaveScreenshot(_shotPath);
    }

    private static float FrameDelta()
    {
        // The first frame has no measured time; a long stall (window dragged, debugger) counts as a tenth of a second.
        var dt = Raylib.GetFrameTime();
        return dt <= 0 ? 1f / 60f : MathF.Min(dt, 0.1f);
    }

    private void ApplyPacing()
    {
        var time = Scene.Time;
        if (time.VSyncCount != _appliedVSync)
        {
            if (time.VSyncCount > 0)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = time.VSyncCount;
        }
        if (time.TargetFrameRate != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(Math.Max(0, time.TargetFrameRate));
            _appliedFrameRate = time.TargetFrameRate;
        }
    }

    private void FeedInput()
    {
        var touches = Raylib.GetTouchPointCount();
        var pointer = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || (touches > 0 && _lastTouchCount == 0);
        var held = Raylib.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        _lastTouchCount = touches;
        RaylibInput.ReadKeys(_keysDown, _keysPressed);
        RaylibInput.ReadButtons(_buttonsDown, _buttonsPressed);
        Scene.ReportWindow(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        Scene.Input.Feed(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), pointer, pressed, held, _keysDown, _keysPressed,
            _buttonsDown, _buttonsPressed);
    }

    bool IScreenDevice.Capture(string path) => SaveScreenshot(path);

    // The windowed place and size, kept while the window covers its screen.
    private WindowPlacement? _windowed;

    WindowPlacement IWindowDevice.Placement => _windowed is { } windowed ? windowed with { Fullscreen = true } : Windowed();

    IReadOnlyList<Rect> IWindowDevice.Screens
    {
        get
        {
            var screens = new Rect[Raylib.GetMonitorCount()];
            for (var i = 0; i < screens.Length; i++)
            {
                var at = Raylib.GetMonitorPosition(i);
                screens[i] = new Rect(at.X, at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            }
            return screens;
        }
    }

    void IWindowDevice.ToggleFullscreen()
    {
        _windowed = _windowed is null ? Windowed() : null;
        Raylib.ToggleBorderlessWindowed();
    }

    void IWindowDevice.Place(WindowPlacement placement)
    {
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
    }

    private static WindowPlacement Windowed()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    bool IScreenDevice.WriteSheet(IReadOnlyList<SheetTile> tiles, int columns, string path) =>
        ContactSheet.Write(_gpu.Font, tiles, columns, path);

    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return PngFile.Write(image, path, "screenshot");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        // A crash outside the frame loop (in a scene's builder, say) is reported by the caller's exception filter,
        // which runs before this: the player sees it before the window closes.
        if (CrashReporter.Crashed is { } crash && !_crashShown)
            ShowCrash(crash, null, null);
        Scene.Clear();
        if (Scene.Current == Scene)
            Scene.Current = null;
        Scene.Audio.Device?.Dispose();
        Scene.Audio.Device = null;
        _sceneRenderer.Dispose();
        _gpu.Dispose();
        Raylib.CloseWindow();
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
