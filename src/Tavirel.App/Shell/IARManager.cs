using System.Collections;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>Asks for a store review 30 s after start at fixed launch counts, and when asked.</summary>
[ExecutionOrder(ExecutionOrders.ReviewPrompt)]
public sealed class IARManager : Component
{
    public static readonly int[] LaunchMilestones = [3, 8, 30, 60, 100, 250, 500, 1000];
    public const float LaunchDelay = 30f;

    private static readonly HostStatic<IARManager> s_instance = new();

    public int launchCount;

    /// <summary>The in-window review dialog (scene reference).</summary>
    public ReviewDialog? reviewDialog;

    /// <summary>The store page the dialog's "rate" opens (a setting).</summary>
    public string storePageAddress = "https://play.google.com/store/apps/details?id=app.tavirel";

    private ReviewClient? _reviewManager;
    private ReviewInfo? _playReviewInfo;

    public static IARManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    protected override void Awake()
    {
        if (!RegisterSingleton(s_instance))
        {
            return;
        }
        launchCount = Settings.GetInt(GameManager.TimesLaunchedKey, 0);
        if (Array.IndexOf(LaunchMilestones, launchCount) >= 0)
        {
            StartCoroutine(RequestReviews(LaunchDelay));
        }
    }

    public void RequestReview() => StartCoroutine(RequestReviews(0f));

    public void RequestReview(float delay) => StartCoroutine(RequestReviews(delay));

    /// <summary>The review routine; the caller starts it on this component.</summary>
    public IEnumerator RequestReviews(float delay)
    {
        if (delay != 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        _reviewManager = new ReviewClient(reviewDialog, storePageAddress);
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError || request.Result is null)
        {
            Log.Warning("IARManager: ERROR lors de la demande de flux de review : " + request.Error);
            yield break;
        }

        _playReviewInfo = request.Result;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;

        // Only a launch that went through is reported as launched.
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Warning("IARManager: ERROR lors du lancement du flux de review : " + launch.Error);
            yield break;
        }

        Log.Info("IARManager: Demande de review lancée");
    }
}
