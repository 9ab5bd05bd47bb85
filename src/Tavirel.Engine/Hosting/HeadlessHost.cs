using System.Globalization;

namespace Tavirel.Engine;

/// <summary>
/// A host without a window, for tests and CI: frames are stepped by hand with a given delta,
/// the device clock is fake and follows the frames, and the profile lives in a temp folder.
/// </summary>
public class HeadlessHost : EngineHost
{
    public const double DefaultDelta = 1.0 / 60.0;

    private readonly string? _ownedRoot;
    private long? _holdStarted;

    public HeadlessHost(HostOptions options) : base(options)
    {
        MakeCurrent();
        Input = new UI.SimulatedInput(this, Step);
        UserInterface.InputSource = Input;
    }

    /// <summary>The simulated pointer and keyboard; each action steps frames of this host.</summary>
    public UI.SimulatedInput Input { get; }

    private HeadlessHost(HostOptions options, string ownedRoot) : this(options) => _ownedRoot = ownedRoot;

    /// <summary>
    /// How long, in real time, a frame may wait before it moves the fake clock on while a routine waits
    /// on work off the frame loop (a file read, a request). Such work then ends at the same game time on
    /// a busy machine as on an idle one, so a timed rule of the app (a loading screen's maximum time, a
    /// retry pause) cannot run out before an answer that a real device gets at once. Work that outlasts
    /// the hold lets the clock run on until it ends, so a request that never ends does not stall a test.
    /// Zero never waits.
    /// </summary>
    public TimeSpan RealWorkHold { get; set; } = TimeSpan.FromSeconds(10);

    public FakeDeviceClock FakeClock => Clock as FakeDeviceClock ?? throw new InvalidOperationException("This host has a real clock.");

    public RecordingUrlOpener? RecordedUrls => UrlOpener as RecordingUrlOpener;

    /// <summary>A host on a fresh temp profile that is deleted with the host.</summary>
    public static HeadlessHost Create(string profile = "test", CultureInfo? culture = null, string? assetsPath = null, int? seed = 1,
        bool holdLocalization = false, string launchAddress = "")
    {
        var root = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));
        return new HeadlessHost(CreateOptions(root, profile, culture, assetsPath, seed, holdLocalization, launchAddress), root);
    }

    /// <summary>Options for a host on <paramref name="root"/>; several hosts (phones, restarts) may share it.</summary>
    public static HostOptions CreateOptions(string root, string profile = "test", CultureInfo? culture = null, string? assetsPath = null,
        int? seed = 1, bool holdLocalization = false, string launchAddress = "") => new()
    {
        Folders = new ProfileFolders(profile, Path.Combine(root, "data"), Path.Combine(root, "cache")),
        AssetsPath = assetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets"),
        Clock = new FakeDeviceClock(),
        RandomSeed = seed,
        SystemCulture = culture ?? CultureInfo.GetCultureInfo("fr-FR"),
        LogToConsole = false,
        LogToFile = true,
        UrlOpener = new RecordingUrlOpener(),
        HoldLocalizationInitialization = holdLocalization,
        LaunchAddress = launchAddress,
    };

    public void Step() => Step(DefaultDelta);

    public void StepFrames(int frames, double delta = DefaultDelta)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds, double delta = DefaultDelta)
    {
        var frames = (int)Math.Ceiling(seconds / delta - 1e-9);
        StepFrames(Math.Max(frames, 0), delta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (true) or the limit passes (false).</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 10, double delta = DefaultDelta)
    {
        var frames = (int)Math.Ceiling(limitSeconds / delta);
        for (var i = 0; i < frames; i++)
        {
            using (Enter())
            {
                if (condition())
                {
                    return true;
                }
            }

            Step(delta);
        }

        using (Enter())
        {
            return condition();
        }
    }

    /// <summary>
    /// Steps frames, pausing a little between them, until <paramref name="condition"/> holds or
    /// <paramref name="realTimeout"/> of wall time passes: for work done off the main thread (HTTP, files).
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan realTimeout, double delta = DefaultDelta)
    {
        var deadline = DateTime.UtcNow + realTimeout;
        while (true)
        {
            using (Enter())
            {
                if (condition())
                {
                    return true;
                }
            }

            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Step(delta);
            Thread.Sleep(2);
        }
    }

    protected override void AdvanceClock(double deltaSeconds)
    {
        HoldForRealWork();
        if (Clock is FakeDeviceClock fake)
        {
            fake.Advance(TimeSpan.FromSeconds(deltaSeconds));
        }
    }

    private void HoldForRealWork()
    {
        if (RealWorkHold <= TimeSpan.Zero || !Routines.WaitsOnRealWork)
        {
            _holdStarted = null;
            return;
        }

        // One hold per stretch of pending work: once it has run out, frames go on at once until that work ends.
        _holdStarted ??= System.Diagnostics.Stopwatch.GetTimestamp();
        while (Routines.WaitsOnRealWork && System.Diagnostics.Stopwatch.GetElapsedTime(_holdStarted.Value) < RealWorkHold)
        {
            Thread.Sleep(1);
        }
    }

    protected override void OnDisposed()
    {
        if (_ownedRoot is null)
        {
            return;
        }

        try
        {
            Directory.Delete(_ownedRoot, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
