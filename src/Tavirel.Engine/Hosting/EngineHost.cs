namespace Tavirel.Engine;

/// <summary>Where a host is inside its frame.</summary>
public enum FramePhase
{
    Idle,
    Queue,
    Start,
    Input,
    Update,
    Routines,
    LateUpdate,
    Draw,
    EndOfFrame,
    Destroy,
}

/// <summary>
/// One running app ("phone"): its scene, frame loop and engine services. Static accessors
/// (<see cref="Time"/>, <see cref="Log"/>, singletons' Instance) resolve through <see cref="Current"/>,
/// the host whose frame or scope is running on this thread.
/// </summary>
public abstract class EngineHost : IDisposable
{
    [ThreadStatic]
    private static EngineHost? t_current;

    // Follows work handed to other threads (tasks, timers, worker threads started in a frame).
    private static readonly AsyncLocal<EngineHost?> s_flowing = new();

    private readonly Dictionary<object, object?> _statics = new(ReferenceEqualityComparer.Instance);
    private readonly FrameSynchronizationContext _syncContext;
    private readonly List<Action> _frameHooks = new();
    private int _mainThreadId;
    private bool _disposed;

    protected EngineHost(HostOptions options)
    {
        Options = options;
        Folders = options.Folders;
        Folders.EnsureCreated();
        Clock = options.Clock;
        Log = new EngineLog(options.LogToFile ? Path.Combine(Folders.PersistentDataPath, "tavirel.log") : null, options.LogToConsole, Clock);
        if (AtomicFile.RemoveLeftovers(Folders.PersistentDataPath) is > 0 and var leftovers)
        {
            Log.Info($"Removed {leftovers} temporary file(s) left by an interrupted save.");
        }
        Settings = new SettingsStore(Path.Combine(Folders.PersistentDataPath, "settings.json"), Log, Clock);
        Random = new RandomSource(options.RandomSeed);
        World = new SceneWorld(this);
        Routines = new RoutineScheduler(this);
        Queue = new MainThreadQueue(this);
        Time = new GameTime();
        Network = new NetworkStatus();
        Screen = new ScreenInfo();
        UserInterface = new UI.UISystem(this);
        Resources = new TextResources(options.AssetsPath, Log);
        Tables = new Data.TableDatabase(this);
        UrlOpener = options.UrlOpener ?? new DesktopUrlOpener(Log);
        SystemCulture = options.SystemCulture;
        AbsoluteUrl = options.LaunchAddress;
        Localization = new LocalizationTables(Path.Combine(options.AssetsPath, "Localization"), Settings, Log, options.SystemCulture);
        Ads = new Ads.HouseAdClient(this);
        _syncContext = new FrameSynchronizationContext(this);
        _mainThreadId = Environment.CurrentManagedThreadId;
        if (!options.HoldLocalizationInitialization)
        {
            // Tables finish loading with the first frame, as on the phone.
            Queue.Post(Localization.CompleteInitialization);
        }
    }

    /// <summary>The host running on this thread; throws when there is none.</summary>
    public static EngineHost Current => t_current ?? throw new InvalidOperationException("No engine host is running on this thread.");

    public static EngineHost? CurrentOrNull => t_current;

    /// <summary>
    /// The host whose work this is: the one whose frame or scope handed it to this thread (a task, a
    /// timer, a worker started inside it), else the host last made current on the thread. The log and
    /// the posting queue are reachable from any thread through it; a thread of the pool may still hold
    /// a host from earlier work, so the handed-over one comes first.
    /// </summary>
    public static EngineHost? AmbientOrNull =>
        s_flowing.Value is { _disposed: false } flowing ? flowing : t_current is { _disposed: false } current ? current : null;

    public HostOptions Options { get; }

    public ProfileFolders Folders { get; }

    public IDeviceClock Clock { get; }

    public EngineLog Log { get; }

    public SettingsStore Settings { get; }

    public RandomSource Random { get; }

    public SceneWorld World { get; }

    public RoutineScheduler Routines { get; }

    public MainThreadQueue Queue { get; }

    public GameTime Time { get; }

    public NetworkStatus Network { get; }

    public ScreenInfo Screen { get; }

    /// <summary>Canvases, layout, drawing and input routing of this host's interface.</summary>
    public UI.UISystem UserInterface { get; }

    public TextResources Resources { get; }

    /// <summary>The table database (empty until the app opens its tables file) and its live-update add-on.</summary>
    public Data.TableDatabase Tables { get; }

    public LocalizationTables Localization { get; }

    public IUrlOpener UrlOpener { get; }

    /// <summary>The ad network: house ads, drawn over the window by the window host.</summary>
    public Ads.HouseAdClient Ads { get; }

    /// <summary>The window's title, icon and decorations; the window host replaces the recording default.</summary>
    public IWindowBridge Window { get; protected set; } = new RecordingWindowBridge();

    public System.Globalization.CultureInfo SystemCulture { get; }

    /// <summary>The launch address, then the latest deep link ("" when none).</summary>
    public string AbsoluteUrl { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool InFrame => Phase != FramePhase.Idle;

    public FramePhase Phase { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public bool QuitRequested { get; private set; }

    /// <summary>Raised on the main thread when a running instance receives an address.</summary>
    public event Action<string>? DeepLinkActivated;

    /// <summary>Window focus gained (true) or lost (false).</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Minimised / sent to the background (true) or restored (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Makes this host current on the calling thread until the scope ends.</summary>
    public HostScope Enter() => new(this);

    /// <summary>Makes this host current on the calling thread (tests that drive one host).</summary>
    public void MakeCurrent()
    {
        t_current = this;
        s_flowing.Value = this;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Builds a scene: survivors of the last scene stay, everything else is destroyed first.</summary>
    public void LoadScene(Action build)
    {
        using var scope = Enter();
        World.UnloadScene();
        World.Build(build);
    }

    /// <summary>Runs <paramref name="hook"/> at the start of every frame, before the queue (cloud polls).</summary>
    public void AddFrameHook(Action hook) => _frameHooks.Add(hook);

    public void RemoveFrameHook(Action hook) => _frameHooks.Remove(hook);

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/>. The steps, in order:
    /// time advances → frame hooks → posted actions and await continuations → pending Start →
    /// input → Update → routines and delayed calls → LateUpdate → draw → end-of-frame routines → destructions.
    /// </summary>
    public void Step(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (InFrame)
        {
            throw new InvalidOperationException("A frame is already running.");
        }

        using var scope = Enter();
        try
        {
            Time.Advance(deltaSeconds);
            AdvanceClock(deltaSeconds);
            Phase = FramePhase.Queue;
            foreach (var hook in _frameHooks.ToArray())
            {
                Guard(hook, "frame hook");
            }

            Queue.Drain();
            Phase = FramePhase.Start;
            World.RunStarts();
            Phase = FramePhase.Input;
            Guard(ProcessInput, "input");
            Phase = FramePhase.Update;
            World.RunUpdates(late: false);
            Phase = FramePhase.Routines;
            Routines.RunFrameStep();
            Phase = FramePhase.LateUpdate;
            World.RunUpdates(late: true);
            Phase = FramePhase.Draw;
            Guard(Draw, "draw");
            Phase = FramePhase.EndOfFrame;
            Routines.RunEndOfFrame();
            Guard(AfterEndOfFrame, "end of frame");
            Phase = FramePhase.Destroy;
            World.ProcessDestroys();
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
    }

    /// <summary>Hands an address to the app as a deep link (raised in the next frame).</summary>
    public void ReceiveDeepLink(string url) => Queue.Post(() =>
    {
        AbsoluteUrl = url;
        DeepLinkActivated?.Invoke(url);
    });

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        using var scope = Enter();
        FocusChanged?.Invoke(focused);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        using var scope = Enter();
        PauseChanged?.Invoke(paused);
    }

    public void OpenUrl(string url) => TryOpenUrl(url);

    /// <summary>Opens the address; false (and a warning) when nothing on the desktop could open it.</summary>
    public bool TryOpenUrl(string url)
    {
        if (UrlOpener.Open(url))
        {
            return true;
        }

        Log.Warning($"The address could not be opened: {url}");
        return false;
    }

    public void Quit() => QuitRequested = true;

    public void CompleteLocalizationInitialization() => Localization.CompleteInitialization();

    internal object? GetStatic(object key) => _statics.TryGetValue(key, out var v) ? v : null;

    internal void SetStatic(object key, object? value) => _statics[key] = value;

    /// <summary>The input step; by default the interface reads its input source. Overrides call the base.</summary>
    protected virtual void ProcessInput() => UserInterface.ProcessInput();

    /// <summary>The draw step; by default the interface lays out and draws through its renderer. Overrides call the base between their frame begin and end.</summary>
    protected virtual void Draw() => UserInterface.Draw();

    protected virtual void AfterEndOfFrame() { }

    protected virtual void AdvanceClock(double deltaSeconds) { }

    /// <summary>Ends the run: every object is destroyed (components write their files), settings are saved.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        using (Enter())
        {
            World.DestroyAll();
            Settings.SaveIfChanged();
        }

        _disposed = true;
        Ads.Dispose();
        UserInterface.ReleaseTextures();
        OnDisposed();
        Log.Dispose();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDisposed() { }

    private void Guard(Action action, string context)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, context);
        }
    }

    /// <summary>Scope in which a host is current and awaits resume on its frame loop.</summary>
    public readonly struct HostScope : IDisposable
    {
        private readonly EngineHost? _previous;
        private readonly EngineHost? _previousFlowing;
        private readonly SynchronizationContext? _previousContext;

        internal HostScope(EngineHost host)
        {
            _previous = t_current;
            _previousFlowing = s_flowing.Value;
            _previousContext = SynchronizationContext.Current;
            t_current = host;
            s_flowing.Value = host;
            SynchronizationContext.SetSynchronizationContext(host._syncContext);
        }

        public void Dispose()
        {
            t_current = _previous;
            s_flowing.Value = _previousFlowing;
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}
