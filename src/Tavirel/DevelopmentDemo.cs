#if DEBUG
using System.Collections;
using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel;

/// <summary>
/// Development builds only, for looking at the overlays and screens in a screenshot and for the window tests:
/// TAVIREL_DEV_DEMO=loading,message,error,match,review shows those overlays at start;
/// "tutorial-last" turns the tutorial to its last page; "interstitial" and "rewarded" load that ad format
/// once the ads' start-up is over and show it as soon as it is loaded (ads must be on for the launch); "close-ad"
/// closes each full-screen ad a second after it opens, as a tap on its close control would; "quit-on-countdown"
/// closes the window two seconds into a rewarded ad's countdown and "quit-on-ad" a second after the first
/// full-screen ad opens (with --screenshot, that frame is written);
/// "invite" shares an invitation once signed in and copies its link; "quit-when-paired" shows the settings with the
/// partner card and closes the window a second after the partner status turns paired (with --screenshot, that frame
/// is written).
/// TAVIREL_DEV_LIKE=42 likes name 42 once this phone has a partner, as a right swipe would, and shows the match
/// notice for every new match (this like does not go through the deck, which shows it for its own swipes).
/// TAVIREL_DEV_SHARE_FILE=path writes each shared address to that file as well.
/// "sample-likes" likes a dozen names once signed in; "likes", "matches", "settings" select that screen
/// after the start-up ("settings-end" scrolled to its end); "details" opens the details panel of a name; "dropdown" opens the origin filter's list;
/// "click-likes" clicks the bar's likes entry with a pointer press and release, as a user would.
/// "swipe" drags the top card to the right through the window's input, "drag-timing" times 600 frames of a
/// drag (see <see cref="DevelopmentSwipe"/>).
/// </summary>
internal sealed class DevelopmentDemo : Component
{
    public const string DemoVariable = "TAVIREL_DEV_DEMO";
    public const string LikeVariable = "TAVIREL_DEV_LIKE";
    public const string ShareFileVariable = "TAVIREL_DEV_SHARE_FILE";

    public string show = string.Empty;
    public int? likeNameId;
    public string? shareFile;

    private readonly HashSet<int> _announced = [];

    public static bool IsWanted(Func<string, string?> env)
        => new[] { DemoVariable, LikeVariable, ShareFileVariable }.Any(name => env(name) is { Length: > 0 });

    public static DevelopmentDemo Create(Func<string, string?> env)
    {
        var demo = new GameObject("DevelopmentDemo").AddComponent<DevelopmentDemo>();
        demo.show = env(DemoVariable) ?? string.Empty;
        demo.shareFile = env(ShareFileVariable) is { Length: > 0 } file ? file : null;
        if (env(LikeVariable) is { Length: > 0 } like)
        {
            if (int.TryParse(like, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                demo.likeNameId = id;
            }
            else
            {
                Log.Warning($"{LikeVariable}: '{like}' is not a name id.");
            }
        }

        return demo;
    }

    protected override void Start()
    {
        if (shareFile is not null && PartnerManager.Instance is { } partners)
        {
            partners.shareSheet = new ShareFileWriter(partners.shareSheet, shareFile);
        }

        foreach (var item in show.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (item)
            {
                case "loading":
                    LoadingManager.Instance?.ShowLoadingScreen();
                    break;
                case "message":
                    UIManager.Instance?.ShowMessage(LocalizationManager.Instance?.GetLocalizedString("Key_MessageInfoPartner_NewMatch") ?? "Message");
                    break;
                case "error":
                    UIManager.Instance?.ShowError("Unable to load your Likes.");
                    break;
                case "match":
                    UIManager.Instance?.ShowMatchNotification("Zoé");
                    break;
                case "review":
                    IARManager.Instance?.RequestReview();
                    break;
                case "invite":
                    StartCoroutine(InviteOnceSignedIn());
                    break;
                case "tutorial-last":
                    StartCoroutine(TutorialLastPage());
                    break;
                case "quit-on-countdown":
                    StartCoroutine(QuitOnAd(rewarded: true, 2f));
                    break;
                case "quit-on-ad":
                    StartCoroutine(QuitOnAd(rewarded: false, 1f));
                    break;
                case "close-ad":
                    StartCoroutine(CloseAds());
                    break;
                case "interstitial":
                case "rewarded":
                    StartCoroutine(ShowAd(item));
                    break;
                case "sample-likes":
                    StartCoroutine(LikeSamplesOnceSignedIn());
                    break;
                case "likes" or "matches" or "settings" or "settings-end" or "details" or "dropdown" or "click-likes":
                    StartCoroutine(ShowAfterStartup(item));
                    break;
                case "swipe" or "drag-timing":
                    var swipe = new GameObject("DevelopmentSwipe").AddComponent<DevelopmentSwipe>();
                    swipe.timing = item == "drag-timing";
                    swipe.shotsFolder = Environment.GetEnvironmentVariable(DevelopmentSwipe.ShotsVariable) is { Length: > 0 } folder ? folder : null;
                    break;
                case "quit-when-paired":
                    StartCoroutine(QuitWhenPaired());
                    break;
                default:
                    Log.Warning($"{DemoVariable}: unknown item '{item}'.");
                    break;
            }
        }

        if (likeNameId is { } nameId)
        {
            StartCoroutine(LikeOncePaired(nameId));
        }
    }

    /// <summary>Five releases of a drag past an eighth of a page, as five swipes would.</summary>
    private static IEnumerator TutorialLastPage()
    {
        yield return null;
        if (FindFirstObjectByType<TutorialScrollerController>() is not { scroller: { } list } || list.GetComponent<SnapScroll>() is not { } snap)
        {
            yield break;
        }

        var content = list.GetComponent<Tavirel.Engine.UI.ScrollRect>()!.Content!;
        for (var page = 0; page < list.NumberOfCells - 1; page++)
        {
            content.AnchoredPosition = content.AnchoredPosition with { X = -(page + 0.5f) * list.ViewSize };
            snap.OnEndDrag(new Tavirel.Engine.UI.PointerEventData(list.Host.UserInterface.EventSystem));
            yield return new WaitForSeconds(0.35f);
        }
    }

    private IEnumerator QuitOnAd(bool rewarded, float after)
    {
        yield return new WaitUntil(() => Host.Ads.Presentation is { } shown && (!rewarded || shown.IsRewarded));
        yield return new WaitForSeconds(after);
        Log.Info("Development: an ad is on the screen; closing.");
        Application.Quit();
    }

    private IEnumerator CloseAds()
    {
        while (true)
        {
            yield return new WaitUntil(() => Host.Ads.Presentation is not null);
            yield return new WaitForSeconds(1f);
            while (!Host.Ads.CloseFullScreen())
            {
                yield return null;
            }
        }
    }

    private static IEnumerator ShowAd(string format)
    {
        var ads = FindFirstObjectByType<GoogleMobileAdsScript>();
        if (ads is not { IsActiveAndEnabled: true })
        {
            Log.Warning($"{DemoVariable}: ads are off for this launch; no {format} ad.");
            yield break;
        }

        while (ads.LoadingScreen is { ActiveSelf: true } || !ads.ShowFirstAppOpen)
        {
            yield return null;
        }

        if (format == "rewarded")
        {
            ads.RequestAndLoadRewardedAd();
            yield return new WaitUntil(() => ads.HasRewardedAd);
            ads.ShowRewardedAd();
        }
        else
        {
            ads.RequestAndLoadInterstitialAd();
            yield return new WaitUntil(() => ads.HasInterstitialAd);
            ads.ShowInterstitialAd();
        }
    }

    private static bool SignedIn => AnonymousAuthManager.Instance?.FirebaseUser is not null;

    private static IEnumerator InviteOnceSignedIn()
    {
        while (!SignedIn)
        {
            yield return null;
        }

        // The manager hears the sign-in in the same frame; one more frame and it knows the user.
        yield return null;
        PartnerManager.Instance?.GenerateInvitationLink();

        // Then what the user does next: "copy the link", which closes the panel.
        yield return new WaitForSeconds(0.5f);
        FindFirstObjectByType<SharePanel>()?.CopyLink();
    }

    private static IEnumerator LikeSamplesOnceSignedIn()
    {
        while (DataManager.Instance is not { IsLikedNamesInitialized: true })
        {
            yield return null;
        }

        var hub = DataManager.Instance;
        foreach (var row in hub.dbManager!.Query("SELECT * FROM noms_complets WHERE popularite_rang > 0 ORDER BY popularite_rang LIMIT 12"))
        {
            hub.SaveUserChoice(row.prenomId, liked: true);
            // One after the other, so the likes list has an order to show.
            yield return new WaitForSecondsRealtime(0.02f);
        }
    }

    private static IEnumerator ShowAfterStartup(string item)
    {
        while (FindFirstObjectByType<BottomNavBarManager>() is not { IsWarmedUp: true } || LoadingManager.Instance is { IsShown: true })
        {
            yield return null;
        }

        yield return new WaitForSeconds(0.5f);
        var bar = FindFirstObjectByType<BottomNavBarManager>()!;
        switch (item)
        {
            case "likes":
                bar.OnNavBarButtonClicked(1);
                break;
            case "click-likes":
                // A pointer of our own for two frames, then the window's again.
                var ui = EngineHost.Current.UserInterface;
                var window = ui.InputSource;
                var pointer = new Tavirel.Engine.UI.SimulatedInput(EngineHost.Current, () => { });
                ui.InputSource = pointer;
                pointer.Press(pointer.ScreenCenterOf(bar.navBarButtons[1].button!.GameObject));
                yield return null;
                pointer.Release();
                yield return null;
                yield return null;
                ui.InputSource = window;
                Log.Info($"Development: clicked the likes entry; selected entry {bar.currentIndex}.");
                break;
            case "matches":
                bar.OnNavBarButtonClicked(2);
                break;
            case "settings":
                bar.OnNavBarButtonClicked(3);
                break;
            case "settings-end":
                bar.OnNavBarButtonClicked(3);
                yield return null;
                if (FindFirstObjectByType<App.Screens.SettingsViewManager>()?.clearUnlikesButton?.GameObject.GetComponentInParent<Tavirel.Engine.UI.ScrollRect>() is { } scroll)
                {
                    scroll.VerticalNormalizedPosition = 0f;
                }

                break;
            case "dropdown":
                bar.OnNavBarButtonClicked(3);
                yield return null;
                FindFirstObjectByType<App.Screens.SettingsViewManager>()?.origineDropdown?.Show();
                break;
            case "details":
                if (DataManager.Instance?.dbManager?.Query("SELECT * FROM noms_complets WHERE popularite_rang > 0 ORDER BY popularite_rang LIMIT 1").FirstOrDefault() is { } row)
                {
                    App.Screens.PlusInfoPanelManager.Instance?.ShowPanel(row);
                }

                break;
        }
    }

    private static IEnumerator QuitWhenPaired()
    {
        while (PartnerManager.Instance is not { HasPartner: true } || LoadingManager.Instance is { IsShown: true })
        {
            yield return null;
        }

        Log.Info("Development: paired; closing in one second.");
        // The partner card is on the settings screen.
        FindFirstObjectByType<BottomNavBarManager>()?.OnNavBarButtonClicked(3);
        yield return new WaitForSeconds(1f);

        // The last frame shows the partner card, not the loading screen of the deck's first build.
        while (LoadingManager.Instance is { IsShown: true })
        {
            yield return null;
        }

        Application.Quit();
    }

    private IEnumerator LikeOncePaired(int nameId)
    {
        while (PartnerManager.Instance is not { HasPartner: true } || DataManager.Instance is not { IsLikedNamesInitialized: true })
        {
            yield return null;
        }

        var hub = DataManager.Instance;
        hub.OnMatchesUpdatedEvent += AnnounceNewMatches;
        AnnounceNewMatches();
        Log.Info($"Development: liking name {nameId}.");
        hub.SaveUserChoice(nameId, liked: true);
        if (FirebaseManager.Instance is { } firebase && AnonymousAuthManager.Instance?.FirebaseUser is { } user)
        {
            firebase.CheckForMatch(user.UserId, nameId, _ => { });
        }
    }

    private void AnnounceNewMatches()
    {
        if (DataManager.Instance is not { } hub)
        {
            return;
        }

        foreach (var nameId in hub.GetMatchedNameIds())
        {
            if (_announced.Add(nameId))
            {
                var name = hub.GetPrenomById(nameId)?.prenom ?? nameId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Log.Info($"Development: match on name {nameId} ({name}).");
                UIManager.Instance?.ShowMatchNotification(name);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (DataManager.Instance is { } hub)
        {
            hub.OnMatchesUpdatedEvent -= AnnounceNewMatches;
        }
    }

    /// <summary>Writes the shared address (or text) to a file, whole, then hands the request on.</summary>
    private sealed class ShareFileWriter(IShareSheet? inner, string path) : IShareSheet
    {
        public void Share(ShareRequest request)
        {
            try
            {
                AtomicFile.WriteAllText(path, request.Url ?? request.Text);
                Log.Info($"Development: shared address written to {path}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Development: the shared address could not be written to {path}: {e.Message}");
            }

            inner?.Share(request);
        }
    }
}
#endif
