using System.Collections;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>
/// The full-screen loading screen: shown while work runs, kept at least a minimum time after the
/// last show, and hidden by itself after a maximum time if nobody hides it.
/// </summary>
[ExecutionOrder(ExecutionOrders.LoadingManager)]
public sealed class LoadingManager : Component
{
    private static readonly HostStatic<LoadingManager> s_instance = new();

    public GameObject? loadingScreen;
    public Coroutine? hideLoadingCoroutine;
    public float showTimestamp;
    public float minDisplayTime = 1f;
    public float maxDisplayTime = 5f;

    // Every timer started and not yet ended: an actual hide cancels them all.
    private readonly List<Coroutine> _pendingTimers = new();

    public static LoadingManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public bool IsShown => loadingScreen is { ActiveSelf: true };

    protected override void Awake()
    {
        var survivor = Instance;
        if (!RegisterSingleton(s_instance))
        {
            // A later scene's copy: the survivor takes this scene's screen, since its own went with its scene.
            survivor?.AdoptScreen(loadingScreen);
            return;
        }
        loadingScreen?.SetActive(false);
    }

    private void AdoptScreen(GameObject? screen)
    {
        Hide();
        loadingScreen = screen;
        loadingScreen?.SetActive(false);
    }

    protected override void Start()
    {
        if (GameManager.Instance is { } settings)
        {
            minDisplayTime = settings.minDelayAdOnOpen;
            maxDisplayTime = settings.maxDelayAdOnOpen;
        }
        else
        {
            Log.Error("LoadingManager: GameManager instance is not available.");
            minDisplayTime = 1f;
            maxDisplayTime = 5f;
        }
    }

    public void ShowLoadingScreen()
    {
        if (loadingScreen is null)
        {
            Log.Warning("LoadingManager: loadingScreen n'est pas assigné.");
            return;
        }

        if (loadingScreen.ActiveSelf)
        {
            StopRecordedTimer();
            showTimestamp = Time.GameTime;
            // A show while up re-arms the maximum time, so the blocker can never stay up for good.
            Record(StartTimer(maxDisplayTime));
            return;
        }

        loadingScreen.SetActive(true);
        showTimestamp = Time.GameTime;
        Record(StartTimer(maxDisplayTime));
    }

    public void HideLoadingScreen()
    {
        if (loadingScreen is null)
        {
            Log.Warning("LoadingManager: loadingScreen n'est pas assigné.");
            return;
        }

        if (!loadingScreen.ActiveSelf)
        {
            return;
        }

        var elapsed = Time.GameTime - showTimestamp;
        if (elapsed < minDisplayTime)
        {
            // The earlier timer keeps running: the start-up's pending hides rely on it.
            Record(StartTimer(minDisplayTime - elapsed));
            return;
        }

        Hide();
    }

    public void ForceHideLoadingScreen()
    {
        StopRecordedTimer();
        Hide();
    }

    private void Record(Coroutine timer) => hideLoadingCoroutine = timer;

    private Coroutine StartTimer(float seconds)
    {
        Coroutine? handle = null;
        handle = StartCoroutine(HideAfter(seconds, () => handle));
        _pendingTimers.Add(handle);
        return handle;
    }

    private IEnumerator HideAfter(float seconds, Func<Coroutine?> self)
    {
        yield return new WaitForSeconds(seconds);
        if (self() is { } me)
        {
            _pendingTimers.Remove(me);
        }

        Hide();
    }

    /// <summary>Hides the screen; every timer of it still pending is cancelled.</summary>
    private void Hide()
    {
        if (loadingScreen is null)
        {
            return;
        }

        loadingScreen.SetActive(false);
        foreach (var timer in _pendingTimers.ToArray())
        {
            StopCoroutine(timer);
        }

        _pendingTimers.Clear();
        hideLoadingCoroutine = null;
    }

    private void StopRecordedTimer()
    {
        if (hideLoadingCoroutine is { } timer)
        {
            StopCoroutine(timer);
            _pendingTimers.Remove(timer);
            hideLoadingCoroutine = null;
        }
    }
}
