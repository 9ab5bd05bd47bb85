using System.Collections;
using System.Globalization;
using Tavirel.App.Catalogue;
using Tavirel.App.Shell;
using Tavirel.Cloud;
using Tavirel.Cloud.Auth;
using Tavirel.Engine;

namespace Tavirel.App.Cloud;

/// <summary>
/// The installation's anonymous account: reuses the user kept from an earlier launch or signs in
/// once, and tells the rest of the app when the user is known. A failed sign-in is shown and tried
/// again after a growing pause, so the start-up never waits for ever.
/// </summary>
[ExecutionOrder(ExecutionOrders.AnonymousAuth)]
public sealed class AnonymousAuthManager : Component
{
    public const string Key_MessageInfo_NouveauCompte = "Key_MessageInfo_NouveauCompte";

    private static readonly HostStatic<AnonymousAuthManager> s_instance = new();
    private static readonly HostEvent<CloudUser> s_onSignInSuccess = new();

    /// <summary>The pause before the first new attempt after a failure; it doubles after each further failure.</summary>
    public float firstRetryDelaySeconds = 2f;

    /// <summary>The longest pause between two attempts.</summary>
    public float maxRetryDelaySeconds = 60f;

    private Coroutine? _retry;
    private float _nextRetryDelay;
    private bool _signedOut;
    private bool _toldAccountLost;

    /// <summary>Raised with the signed-in user when it becomes known at start-up, and after every later successful sign-in.</summary>
    public static event Action<CloudUser> OnSignInSuccess
    {
        add => s_onSignInSuccess.Add(value);
        remove => s_onSignInSuccess.Remove(value);
    }

    public static AnonymousAuthManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>The auth client, or null when the cloud is unavailable.</summary>
    public AuthClient? FirebaseAuth { get; private set; }

    /// <summary>The signed-in user, or null.</summary>
    public CloudUser? FirebaseUser { get; private set; }

    /// <summary>Starts one anonymous sign-in; its result is handled on the main thread.</summary>
    public void SignInAnonymously()
    {
        _signedOut = false;
        StopRetry();
        _nextRetryDelay = firstRetryDelaySeconds;
        BeginSignIn();
    }

    public void SignOut()
    {
        _signedOut = true;
        StopRetry();
        FirebaseAuth?.SignOut();
        FirebaseUser = null;
        Log.Info("Utilisateur déconnecté.");
    }

    protected override void Awake()
    {
        if (!RegisterSingleton(s_instance))
        {
            return;
        }
        InitFirebase();
    }

    protected override void Start()
    {
        FirebaseUser = FirebaseAuth?.CurrentUser;
        if (FirebaseUser is null)
        {
            Log.Info("[AnonymousAuthManager] L'utilisateur n'est pas authentifié.");
            SignInAnonymously();
            return;
        }

        Log.Info("[AnonymousAuthManager] L'utilisateur est déjà authentifié.");
        if (DataManager.Instance is { } dataManager)
        {
            dataManager.SetCurrentUser(FirebaseUser);
        }
        else
        {
            Log.Warning("DataManager.Instance est null. Assurez-vous que DataManager est correctement initialisé.");
        }

        s_onSignInSuccess.Raise(FirebaseUser);
    }

    private void InitFirebase()
    {
        FirebaseAuth = CloudServices.Instance?.Auth;
        if (FirebaseAuth is null)
        {
            Log.Error("[AnonymousAuthManager] Aucun client d'authentification : le cloud est indisponible.");
        }
    }

    private void BeginSignIn()
    {
        if (FirebaseAuth is null)
        {
            Log.Error("[AnonymousAuthManager] Connexion anonyme impossible : aucun client d'authentification.");
            return;
        }

        Task<AuthResult> task;
        try
        {
            task = FirebaseAuth.SignInAnonymouslyAsync();
        }
        catch (Exception e)
        {
            Failed(e.ToString());
            return;
        }

        task.ContinueOnMainThread(t => Completed(t));
    }

    private void Completed(Task<AuthResult> task)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (task.IsCanceled)
        {
            Log.Error("SignInAnonymouslyAsync a été annulé.");

            // A sign-out cancels on purpose; anything else must not leave the start-up without a user.
            if (!_signedOut)
            {
                ScheduleRetry();
            }

            return;
        }

        if (task.IsFaulted)
        {
            Failed(FirebaseManager.FailureFullText(task));
            return;
        }

        FirebaseUser = task.Result.User;
        _nextRetryDelay = firstRetryDelaySeconds;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Utilisateur connecté anonymement: {0} ({1})", FirebaseUser.DisplayName, FirebaseUser.UserId));
        if (FirebaseAuth is { KeptUserLost: true } && !_toldAccountLost)
        {
            // The old likes and partner stay with the old account: the user must not find them gone without a word.
            _toldAccountLost = true;
            LocalizationManager.Instance?.GetLocalizedMessage(Key_MessageInfo_NouveauCompte, text => UIManager.Instance?.ShowMessage(text, UIManager.MessageType.Warning));
        }

        s_onSignInSuccess.Raise(FirebaseUser);
    }

    private void Failed(string failureText)
    {
        Log.Error("SignInAnonymouslyAsync a rencontré une erreur: " + failureText);
        if (_signedOut)
        {
            return;
        }

        var delay = ScheduleRetry();
        UIManager.Instance?.ShowError(string.Create(CultureInfo.InvariantCulture, $"Unable to sign in. Retrying in {delay:0} s."));
    }

    private float ScheduleRetry()
    {
        StopRetry();
        var delay = Math.Clamp(_nextRetryDelay, 0f, Math.Max(0f, maxRetryDelaySeconds));
        _nextRetryDelay = Math.Min(Math.Max(delay, 0.001f) * 2f, maxRetryDelaySeconds);
        _retry = StartCoroutine(RetryAfter(delay));
        return delay;
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _retry = null;
        BeginSignIn();
    }

    private void StopRetry()
    {
        if (_retry is not null)
        {
            StopCoroutine(_retry);
            _retry = null;
        }
    }
}
