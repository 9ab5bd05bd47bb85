using System.Diagnostics;
using Raylib_cs;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Tavirel";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Background colour as 0xRRGGBB.</summary>
    public uint Background { get; init; } = 0xFAF6F1;

    /// <summary>Window without decorations (the desktop form of an immersive phone app).</summary>
    public bool Undecorated { get; init; }

    /// <summary>Quit after this many frames (CI); null runs until the window closes.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting (the frame count's last, or the frame that asked to quit).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// 4× multisampling. Off by default: every shape already has a soft one-pixel edge, and under a
    /// software renderer multisampling multiplies the cost of each drawn frame.
    /// </summary>
    public bool Multisampling { get; init; }
}

/// <summary>
/// The real window: a resizable portrait window running the host's frames at the display's rate.
/// A frame's drawing is recorded and only drawn and presented when it differs from the last frame
/// presented (or the window changed): a still screen costs the scene's frame and an input poll.
/// Reading the screen during a frame (end-of-frame routines, screenshots) draws it first.
/// </summary>
public sealed class WindowHost : EngineHost
{
    /// <summary>
    /// Even a still window is drawn again this often, in case the desktop lost what it showed (an
    /// uncovered window without a compositor); a window that gets the focus back is drawn at once.
    /// </summary>
    private static readonly TimeSpan s_refreshAtLeastEvery = TimeSpan.FromSeconds(10);

    private readonly WindowOptions _window;
    private readonly Stopwatch _clock = new();
    private FrameRecorder? _recorder;
    private TimeSpan _lastPresented;
    private bool _open;
    private bool _captureThisFrame;
    private bool _screenshotFailed;
    private RaylibFontCache? _fonts;
    private RaylibRenderer? _renderer;
    private HouseAdOverlay? _ads;

    public WindowHost(HostOptions options, WindowOptions window) : base(options)
    {
        _window = window;
    }

    /// <summary>
    /// Raised in the draw step of every frame, after the background is cleared. Draw through
    /// <see cref="UISystem.Renderer"/>: what is drawn there decides whether the frame is presented.
    /// </summary>
    public event Action? Drawing;

    /// <summary>Frames drawn and presented since the window opened.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Frames that drew what the last presented frame showed, so were not drawn again.</summary>
    public long RestedFrames { get; private set; }

    /// <summary>Draws the next frame even if it holds what the last one showed (after drawing outside the renderer).</summary>
    public void RequestRedraw() => _recorder?.Invalidate();

    /// <summary>Raised each frame before the host steps, with the window open (input sources read here).</summary>
    public event Action? BeforeStep;

    public bool IsOpen => _open;

    /// <summary>
    /// Why no window can be opened here, or null: on Linux and BSD a window needs an X or Wayland
    /// display, and the window library crashes outright when there is none.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            || !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
        {
            return null;
        }

        return "Tavirel needs a display to open its window (neither DISPLAY nor WAYLAND_DISPLAY is set). "
            + "Without one, run it under a virtual display: xvfb-run -a dotnet run --project src/Tavirel";
    }

    /// <summary>Opens the window and runs frames until it closes; then every destruction runs.</summary>
    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_window.Multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (_window.Undecorated)
        {
            flags |= ConfigFlags.UndecoratedWindow;
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(_window.Width, _window.Height, _window.Title);
        _open = Raylib_cs.Raylib.IsWindowReady();
        if (!_open)
        {
            Log.Error("The window could not be opened.");
            return 1;
        }

        Raylib_cs.Raylib.SetWindowMinSize(270, 480);
        unsafe
        {
            if (MouseButtonEvents.Hook((IntPtr)Raylib_cs.Raylib.GetWindowHandle()) is { } noClicks)
            {
                Log.Write(OperatingSystem.IsLinux() ? LogLevel.Warning : LogLevel.Info, $"A press and release within one frame may be missed: {noClicks}.");
            }

            if (WindowRefreshEvents.Hook((IntPtr)Raylib_cs.Raylib.GetWindowHandle()) is { } noRefresh)
            {
                Log.Write(OperatingSystem.IsLinux() ? LogLevel.Warning : LogLevel.Info, $"An uncovered window may show what covered it until it changes: {noRefresh}.");
            }
        }

        Window = new RaylibWindowBridge(Log);
        _fonts = RaylibFontCache.FromFolder(Path.Combine(Options.AssetsPath, "Fonts"));
        _renderer = new RaylibRenderer(_fonts);
        _recorder = new FrameRecorder(_renderer, _renderer.BeginFrame);
        UserInterface.Renderer = _recorder;
        // House ads sit in front of the app's input and draw through the recorder, so they count as changes.
        _ads = new HouseAdOverlay(Ads, new RaylibInputSource(Screen), Screen);
        UserInterface.InputSource = _ads;
        var bg = _window.Background;
        UserInterface.BackgroundColor = Tavirel.Engine.Drawing.Color.FromBytes((byte)(bg >> 16), (byte)(bg >> 8), (byte)bg);
        var rate = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        var frameTime = TimeSpan.FromSeconds(1.0 / (rate > 0 ? rate : 60));

        // Frames are paced here, drawn or not; Raylib only draws and presents.
        Raylib_cs.Raylib.SetTargetFPS(0);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);

        var frames = 0;
        _screenshotFailed = false;
        _clock.Restart();
        var frameStart = TimeSpan.Zero;
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose() && !QuitRequested)
            {
                frames++;
                var last = _window.MaxFrames is { } max && frames >= max;
                _captureThisFrame = last && _window.ScreenshotPath is not null;
                var now = _clock.Elapsed;
                // The first frame has no previous frame to measure.
                var delta = frames == 1 ? frameTime : now - frameStart;
                frameStart = now;
                WatchWindow();
                BeforeStep?.Invoke();
                _recorder.BeginFrame();
                Step(delta.TotalSeconds);
                Present();
                if (last)
                {
                    break;
                }

                var rest = frameStart + frameTime - _clock.Elapsed;
                if (rest > TimeSpan.Zero)
                {
                    Thread.Sleep(rest);
                }
            }
        }
        finally
        {
            Log.Info($"Window closed after {frames} frames: {PresentedFrames} drawn, {RestedFrames} rested.");
            Dispose();
            UserInterface.Renderer = null;
            _fonts?.Dispose();
            Raylib_cs.Raylib.CloseWindow();
            _open = false;
        }

        // A CI run that asked for a screenshot must not pass without one.
        return _screenshotFailed ? 1 : 0;
    }

    /// <summary>Writes the frame drawn so far as a PNG (call it from an end-of-frame routine).</summary>
    public bool CaptureScreen(string pngPath)
    {
        _recorder?.GoLive();
        // Drawing still in the batch (the frame's last shapes) would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(pngPath))!);
            return Raylib_cs.Raylib.ExportImage(image, pngPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot folder for {pngPath} cannot be used: {e.Message}");
            return false;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Size, focus, minimising and the window system's refresh requests; any of them means drawing again, since the desktop may have lost the picture.</summary>
    private void WatchWindow()
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var minimized = Raylib_cs.Raylib.IsWindowMinimized();
        var focused = Raylib_cs.Raylib.IsWindowFocused();
        // Take the refresh note every frame, so an old one does not draw a later frame for nothing.
        var lost = WindowRefreshEvents.Take();
        if (lost || width != Screen.Width || height != Screen.Height || minimized != IsPaused || focused != IsFocused)
        {
            _recorder!.Invalidate();
        }

        Screen.SetSize(width, height);
        SetFocus(focused);
        SetPaused(minimized);
    }

    /// <summary>Draws and presents the frame unless it shows what is on screen already; then only input is read.</summary>
    private void Present()
    {
        var recorder = _recorder!;
        if (!recorder.Live && recorder.MatchesPresented && _clock.Elapsed - _lastPresented < s_refreshAtLeastEvery)
        {
            RestedFrames++;
            Raylib_cs.Raylib.PollInputEvents();
            return;
        }

        try
        {
            recorder.GoLive();
        }
        catch (Exception e)
        {
            Log.Exception(e, "draw");
        }

        _renderer!.EndFrame();
        recorder.MarkPresented();
        _lastPresented = _clock.Elapsed;
        if (PresentedFrames++ == 0)
        {
            using var process = Process.GetCurrentProcess();
            Log.Info($"First frame presented {(DateTime.Now - process.StartTime).TotalMilliseconds:F0} ms after the process started; {Environment.WorkingSet / (1024 * 1024)} MB resident.");
        }
    }

    protected override void Draw()
    {
        base.Draw();
        Drawing?.Invoke();
        // Through the interface's renderer, so the ads are part of the frame like the rest of its drawing.
        if (UserInterface.Renderer is { } renderer)
        {
            _ads?.Draw(renderer);
        }
    }

    protected override void AfterEndOfFrame()
    {
        // A quit asked for during the frame ends the run after it: that frame is the last one.
        if ((_captureThisFrame || QuitRequested) && _window.ScreenshotPath is { } path)
        {
            if (CaptureScreen(path))
            {
                Log.Info($"Screenshot written to {path}");
            }
            else
            {
                _screenshotFailed = true;
                Log.Error($"The screenshot could not be written to {path}");
            }
        }
    }
}
