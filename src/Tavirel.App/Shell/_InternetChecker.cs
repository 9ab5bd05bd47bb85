using System.Collections;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>
/// Probes a public web site at start and after each error shown to the user, and shows the
/// no-internet bar while the last probe failed.
/// </summary>
[ExecutionOrder(ExecutionOrders.InternetChecker)]
public sealed class _InternetChecker : Component
{
    private static readonly HostStatic<_InternetChecker> s_instance = new();

    public GameObject? noInternetScreen;
    public bool hasInternet = true;

    /// <summary>The probe address (a setting).</summary>
    public string probeUrl = "https://www.google.com/";

    /// <summary>A probe that gets no answer within this time counts as offline.</summary>
    public float probeTimeoutSeconds = 10f;

    private int _probeSequence;
    private int _appliedSequence;

    public static _InternetChecker? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    protected override void Awake()
    {
        var survivor = Instance;
        if (!RegisterSingleton(s_instance))
        {
            // A later scene's copy: the survivor shows its state on this scene's bar.
            survivor?.AdoptScreen(noInternetScreen);
            return;
        }
        CheckInternet();
    }

    private void AdoptScreen(GameObject? screen)
    {
        noInternetScreen = screen;
        noInternetScreen?.SetActive(!hasInternet);
    }

    protected override void Start()
    {
        if (noInternetScreen is null)
        {
            Log.Warning("NoInternetScreen n'est pas assigné dans l'inspecteur. Veuillez l'assigner pour afficher un écran lorsque l'Internet est indisponible.");
        }
    }

    /// <summary>Starts one probe and returns at once; a removed copy (a later scene's retry button) asks the live one.</summary>
    public void CheckInternet()
    {
        if (Instance is { } live && live != this)
        {
            live.CheckInternet();
            return;
        }

        StartCoroutine(Probe(++_probeSequence));
    }

    private IEnumerator Probe(int sequence)
    {
        var request = WebRequest.Head(probeUrl);
        request.Timeout = TimeSpan.FromSeconds(probeTimeoutSeconds);
        try
        {
            yield return request.SendWebRequest();
            var online = request.Result is not (WebRequestResult.ConnectionError or WebRequestResult.ProtocolError);

            // Probes overlap; an older probe that answers late must not undo a newer result.
            if (sequence <= _appliedSequence)
            {
                yield break;
            }

            _appliedSequence = sequence;
            Apply(online);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Apply(bool online)
    {
        if (online == hasInternet)
        {
            return;
        }

        hasInternet = online;
        if (online)
        {
            noInternetScreen?.SetActive(false);
            Log.Info("Connexion Internet rétablie.");
        }
        else
        {
            noInternetScreen?.SetActive(true);
            Log.Info("Connexion Internet perdue.");
        }
    }
}
