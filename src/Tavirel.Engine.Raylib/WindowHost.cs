using Raylib_cs;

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
}

/// <summary>
/// The real window: a resizable portrait window running the host's frames at the display's rate.
/// Each frame is drawn between BeginDrawing and EndDrawing so end-of-frame routines can read it.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private readonly WindowOptions _window;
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

    /// <summary>Raised in the draw step of every frame, after the background is cleared.</summary>
    public event Action? Drawing;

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
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;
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
        Window = new RaylibWindowBridge(Log);
        _fonts = RaylibFontCache.FromFolder(Path.Combine(Options.AssetsPath, "Fonts"));
        _renderer = new RaylibRenderer(_fonts);
        UserInterface.Renderer = _renderer;
        _ads = new HouseAdOverlay(Ads, new RaylibInputSource(Screen), Screen);
        UserInterface.InputSource = _ads;
        var bg = _window.Background;
        UserInterface.BackgroundColor = Tavirel.Engine.Drawing.Color.FromBytes((byte)(bg >> 16), (byte)(bg >> 8), (byte)bg);
        var rate = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        Raylib_cs.Raylib.SetTargetFPS(rate > 0 ? rate : 60);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);

        var frames = 0;
        _screenshotFailed = false;
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose() && !QuitRequested)
            {
                frames++;
                var last = _window.MaxFrames is { } max && frames >= max;
                _captureThisFrame = last && _window.ScreenshotPath is not null;
                Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                SetFocus(Raylib_cs.Raylib.IsWindowFocused());
                SetPaused(Raylib_cs.Raylib.IsWindowMinimized());
                BeforeStep?.Invoke();
                _renderer.BeginFrame();
                // The first frame has no previous frame to measure.
                Step(frames == 1 ? 1.0 / Math.Max(rate, 60) : Raylib_cs.Raylib.GetFrameTime());
                _renderer.EndFrame();
                if (last)
                {
                    break;
                }
            }
        }
        finally
        {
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

    protected override void Draw()
    {
        base.Draw();
        Drawing?.Invoke();
        if (_renderer is not null)
        {
            _ads?.Draw(_renderer);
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
