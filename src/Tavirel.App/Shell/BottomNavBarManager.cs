using System.Collections;
using Tavirel.App.Cloud;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// The bar at the bottom of the app: each entry shows its screen and hides the others. It also runs
/// the start-up behind the loading screen: wait for the signed-in user, read the likes once, show
/// each screen for one frame so that each sets itself up, then select the first entry.
/// </summary>
[ExecutionOrder(ExecutionOrders.NavigationBar)]
public sealed class BottomNavBarManager : Component
{
    public const float SignInPollSeconds = 0.5f;

    /// <summary>Shown once when the start-up finds no cloud to sign in to.</summary>
    public const string CloudUnavailableMessage =
        "The cloud could not be opened: likes, matches and the partner are unavailable until the next start.";

    public Color activeColor = new(74f / 255f, 144f / 255f, 226f / 255f, 1f);
    public Color inactiveColor = new(176f / 255f, 190f / 255f, 197f / 255f, 1f);
    public Color activeBackgroundColor = new(74f / 255f, 144f / 255f, 226f / 255f, 128f / 255f);
    /// <summary>
    /// Same blue as the active background with alpha 0, so an unselected pill is invisible.
    /// </summary>
    public Color inactiveBackgroundColor = new(74f / 255f, 144f / 255f, 226f / 255f, 0f);
    public NavBarButton[] navBarButtons = [];
    public int currentIndex;
    public Coroutine? activationCoroutine;

    /// <summary>True once the warm-up has shown every screen and selected the first one.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>True while the warm-up shows the screens in turn, behind the loading screen.</summary>
    public bool IsWarmingUp { get; private set; }

    /// <summary>Selects an entry as its button does.</summary>
    public void OnNavBarButtonClicked(int index)
    {
        // Selecting the current entry again does nothing, so its delayed object is not scheduled a
        // second time.
        if (index == currentIndex)
        {
            return;
        }

        // Without this, leaving an entry before its delay has passed (0.5 s by default) would let
        // the old routine show its object again after UpdateNavBar had hidden it.
        if (activationCoroutine is not null)
        {
            StopCoroutine(activationCoroutine);
        }

        currentIndex = index;
        UpdateNavBar();
    }

    protected override void Start()
    {
        for (var i = 0; i < navBarButtons.Length; i++)
        {
            // A copy per pass: the lambdas would otherwise share the loop variable and all report
            // navBarButtons.Length after the loop.
            var index = i;
            var entry = navBarButtons[i];
            entry.button?.OnClick.AddListener(() => OnNavBarButtonClicked(index));
            foreach (var optional in entry.optionalButtons ?? [])
            {
                optional?.OnClick.AddListener(() => OnNavBarButtonClicked(index));
            }
        }

        UpdateNavBar();
        StartCoroutine(InitializeSequence());
    }

    /// <summary>
    /// Repaints each entry from currentIndex, which must be set beforehand. Graphics and screens
    /// left null are skipped, so an entry may be only partly filled.
    /// </summary>
    private void UpdateNavBar()
    {
        for (var i = 0; i < navBarButtons.Length; i++)
        {
            var entry = navBarButtons[i];
            var selected = i == currentIndex;
            if (entry.iconImage is not null)
            {
                entry.iconImage.Color = selected ? activeColor : inactiveColor;
            }

            if (entry.buttonText is not null)
            {
                entry.buttonText.Color = selected ? activeColor : inactiveColor;
            }

            if (entry.backgroundImage is not null)
            {
                entry.backgroundImage.Color = selected ? activeBackgroundColor : inactiveBackgroundColor;
            }

            entry.viewParent?.SetActive(selected);
            if (entry.delayedActivationObject is { } delayed)
            {
                if (selected)
                {
                    // The delayed object appears activationDelay seconds after its screen, while
                    // deselecting hides it without delay.
                    activationCoroutine = StartCoroutine(ActivateDelayedObject(delayed, entry.activationDelay));
                }
                else
                {
                    delayed.SetActive(false);
                }
            }
        }
    }

    private static IEnumerator ActivateDelayedObject(GameObject target, float delay)
    {
        yield return new WaitForSeconds(delay);
        target.SetActive(true);
    }

    private IEnumerator InitializeSequence()
    {
        ShowLoading();
        var firebase = FirebaseManager.Instance;
        while (firebase?.Auth?.CurrentUser is null)
        {
            if (firebase is { CloudUnavailable: true })
            {
                // No sign-in will ever come.
                yield return StartCoroutine(ContinueWithoutCloud());
                yield break;
            }

            Log.Info("En attente de l'authentification de l'utilisateur...");
            yield return new WaitForSeconds(SignInPollSeconds);
            firebase ??= FirebaseManager.Instance;
        }

        Log.Info("Utilisateur authentifié : " + firebase.Auth.CurrentUser.UserId);
        var userId = firebase.GetCurrentUserId();
        if (string.IsNullOrEmpty(userId))
        {
            Log.Error("userId est null ou vide après authentification.");
        }
        else
        {
            firebase.GetLikedNames(userId, OnLikedNamesRetrieved);
        }

        // Its first step (the loading screen and the first screen shown) runs before this routine goes on.
        StartCoroutine(ActivateDeactivateViewParentsSequence());
        LoadingManager.Instance?.HideLoadingScreen();
    }

    /// <summary>
    /// Ends the start-up without a signed-in user and tells it once, when nothing covers the app any
    /// more: the loading screen gone, and the start-up ad closed or given up (the message would come
    /// and go under it).
    /// </summary>
    private IEnumerator ContinueWithoutCloud()
    {
        Log.Error("Le cloud est indisponible : pas de connexion, la suite du démarrage se fait sans compte.");
        StartCoroutine(ActivateDeactivateViewParentsSequence());
        LoadingManager.Instance?.HideLoadingScreen();
        var ads = FindFirstObjectByType<GoogleMobileAdsScript>();
        yield return new WaitUntil(() => LoadingManager.Instance is not { IsShown: true } && ads is not { CoversTheApp: true });
        UIManager.Instance?.ShowError(CloudUnavailableMessage);
    }

    private static void OnLikedNamesRetrieved(List<FirebaseManager.LikedNameData>? likedNames)
    {
        if (likedNames is null)
        {
            Log.Warning("Aucun nom liké récupéré ou une erreur s'est produite.");
            return;
        }

        Log.Info("Noms likés récupérés : " + likedNames.Count);
    }

    private IEnumerator ActivateDeactivateViewParentsSequence()
    {
        // Behind the first launch's tutorial no screen can show, so none would set itself up.
        while (!ScreensCanShow())
        {
            yield return null;
        }

        ShowLoading();
        IsWarmingUp = true;
        foreach (var entry in navBarButtons)
        {
            entry.viewParent?.SetActive(true);
            yield return null;
            entry.viewParent?.SetActive(false);
        }

        IsWarmingUp = false;

        if (navBarButtons.Length > 0 && navBarButtons[0].viewParent is { } first)
        {
            first.SetActive(true);
            currentIndex = 0;
            UpdateNavBar();
        }

        IsWarmedUp = true;
        LoadingManager.Instance?.HideLoadingScreen();
    }

    private bool ScreensCanShow() => navBarButtons.All(e => e.viewParent?.Parent is not { ActiveInHierarchy: false });

    private static void ShowLoading()
    {
        if (LoadingManager.Instance is { } loading)
        {
            loading.ShowLoadingScreen();
        }
        else
        {
            Log.Warning("LoadingManager Instance is null. Assurez-vous que LoadingManager est présent dans la scène.");
        }
    }

    /// <summary>One entry of the bar.</summary>
    [Serializable]
    public sealed class NavBarButton
    {
        public Button? button;
        /// <summary>
        /// Further buttons that select this same entry, wherever they are placed.
        /// </summary>
        public List<Button>? optionalButtons;
        public Graphic? iconImage;
        public Image? backgroundImage;
        public TextLabel? buttonText;
        public GameObject? viewParent;
        public GameObject? delayedActivationObject;
        public float activationDelay = 0.5f;
    }
}
