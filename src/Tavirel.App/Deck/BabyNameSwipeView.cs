using System.Globalization;
using System.Numerics;
using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.App.Shell;
using Tavirel.Catalogue;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Deck;

/// <summary>
/// The deck of name cards on the main screen. It turns batches of the selection hub into cards, draws the next
/// batch when the loaded names run out, records each swipe, holds likes to 100 a day, and asks the cloud
/// whether a like makes a match.
/// </summary>
public sealed class BabyNameSwipeView : LeftRightSwipeView<BabyNameData>
{
    public const int MaxSwipeRightPerDay = 100;
    public const string SwipeRightCountKey = "SwipeRightCount";
    public const string SwipeRightDateKey = "SwipeRightDate";
    private const string DateFormat = "yyyy-MM-dd";

    public GameObject? prefabContainer;
    public IFeedbackPlayer? swipeRightFeedbackPlayer;
    public DataManager? dataManager;
    public int batchSize = 100;
    public GameObject? blocScreen;

    /// <summary>The animal pictures (icon-font code points) drawn at random for cards.</summary>
    public List<int>? babyAnimalSprites;
    public List<BabyNameData> babyNames = new();
    public int currentIndex;
    public bool isInstantiating;

    /// <summary>True while the deck waits for the first snapshot of the likes and the cloud server cannot be reached.</summary>
    public bool IsWaitingForServer => dataManager is { IsLikedNamesInitialized: false } && CloudServices.Instance is { ServerUnreachable: true };

    /// <summary>Builds the deck now, or at the first snapshot of the user's likes.</summary>
    public void InitializeAfterRemoteConfig()
    {
        var hub = dataManager!;
        if (hub.IsLikedNamesInitialized)
        {
            LoadDataAndInitialize();
            return;
        }

        hub.OnLikedNamesInitialized -= OnLikedNamesInitializedAfterRC;
        hub.OnLikedNamesInitialized += OnLikedNamesInitializedAfterRC;
    }

    /// <summary>Rebuilds the deck from a fresh first batch (after a change of filters, family name or card options).</summary>
    public void ReloadFilteredBabyNames()
    {
        babyNames.Clear();
        currentIndex = 0;
        dataManager!.ResetSwipedNames();
        ResetView();
        ClearCurrentBabyNameCards();
        LoadBabyNames();
        if (babyNames.Count > 0)
        {
            Init(GetNextBabyNames());
        }
        else
        {
            Log.Warning("Aucun nom n'a été chargé après l'application des filtres.");
        }
    }

    /// <summary>True while likes are left today; a new day starts a new count.</summary>
    public bool CanSwipeRight()
    {
        ResetSwipeRightCountIfNeeded();
        return Settings.GetInt(SwipeRightCountKey, 0) < MaxSwipeRightPerDay;
    }

    /// <summary>A picture drawn at random from <see cref="babyAnimalSprites"/>, or none.</summary>
    public int? GetRandomBabyAnimalSprite()
    {
        if (babyAnimalSprites is not { Count: > 0 } sprites)
        {
            return null;
        }

        return sprites[Rng.Range(0, sprites.Count)];
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        blocScreen?.SetActive(false);
        if (!CanSwipeRight())
        {
            blocScreen?.SetActive(true);
        }
    }

    protected override void Start()
    {
        base.Start();
        onSwiped.AddListener(OnSwiped);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (dataManager is not null)
        {
            dataManager.OnLikedNamesInitialized -= OnLikedNamesInitializedAfterRC;
        }
    }

    private void OnLikedNamesInitializedAfterRC()
    {
        dataManager!.OnLikedNamesInitialized -= OnLikedNamesInitializedAfterRC;
        // Likes that came with the server's return are no new start: the user is on the screens
        // already, and a loading screen would hide what comes with them (a match notice).
        LoadDataAndInitialize(showLoading: CloudServices.Instance is not { ServerWasUnreachable: true });
    }

    private void LoadDataAndInitialize(bool showLoading = true)
    {
        if (isInstantiating)
        {
            return;
        }

        isInstantiating = true;
        try
        {
            // Shown, never hidden here: the loading screen's own timers and the start-up take it down.
            if (showLoading)
            {
                LoadingManager.Instance?.ShowLoadingScreen();
            }

            ClearCurrentBabyNameCards();
            LoadBabyNames();
            Init(GetNextBabyNames());
        }
        finally
        {
            // Cleared whatever happened, so that one failed build does not block every later one.
            isInstantiating = false;
        }
    }

    private void ClearCurrentBabyNameCards()
    {
        if (prefabContainer is null)
        {
            return;
        }

        foreach (var child in prefabContainer.Children.ToArray())
        {
            Destroy(child);
        }
    }

    private void LoadBabyNames()
    {
        babyNames.Clear();
        var batch = dataManager!.GetUnswayedBabyNames(batchSize);
        var items = ToItems(batch);
        if (items.Count == 0)
        {
            Log.Warning("Aucun nom n'a été chargé. Vérifiez les filtres.");
        }
        else
        {
            babyNames.AddRange(items);
        }

        currentIndex = 0;
    }

    private void LoadMoreBabyNames()
    {
        // Names dealt and still on the stack stay out, so that no name shows twice at a batch boundary.
        var onStack = cards.Select(card => card.Data.NameId).ToList();
        var items = ToItems(dataManager!.GetUnswayedBabyNames(batchSize, onStack));
        if (items.Count == 0)
        {
            Log.Warning("No more baby names found with the current filters.");
            return;
        }

        babyNames.AddRange(items);
    }

    /// <summary>The batch's cards; the two card options are read once, after the batch was drawn.</summary>
    private List<BabyNameData> ToItems(List<noms_complets> batch)
    {
        var withPicture = Settings.GetInt(BabyNameCard.AnimalPictureOptionKey, 0) == 1;
        var withMeaning = Settings.GetInt(BabyNameCard.DescriptionOptionKey, 0) == 1;
        return batch.Select(row => BabyNameData.FromRow(row, withMeaning, withPicture ? GetRandomBabyAnimalSprite() : null)).ToList();
    }

    /// <summary>A sequence that holds nothing itself: each request reads the loaded names and draws a batch when they run out.</summary>
    private IEnumerable<BabyNameData> GetNextBabyNames()
    {
        while (true)
        {
            if (currentIndex >= babyNames.Count)
            {
                LoadMoreBabyNames();
                if (currentIndex >= babyNames.Count)
                {
                    Log.Warning("No more baby names to load.");
                    yield break;
                }
            }

            yield return babyNames[currentIndex++];
        }
    }

    private void OnSwiped(Vector2 offset)
    {
        if (TopCard?.Data is not { } item)
        {
            return;
        }

        if (offset.X < 0f)
        {
            SaveUserChoice(item, false);
            return;
        }

        if (!CanSwipeRight())
        {
            // The card still leaves; nothing is recorded, so a later batch may deal the name again.
            Log.Info("Maximum de swipes à droite atteint pour aujourd'hui.");
            blocScreen?.SetActive(true);
            return;
        }

        swipeRightFeedbackPlayer?.PlayFeedbacks();
        SaveUserChoice(item, true);
        CheckForMatch(item);
        IncrementSwipeRightCount();
    }

    private void SaveUserChoice(BabyNameData item, bool liked) => dataManager!.SaveUserChoice(item.NameId, liked);

    private void CheckForMatch(BabyNameData item)
    {
        var userId = dataManager!.currentUserId;
        if (FirebaseManager.Instance is not { } firebase || string.IsNullOrEmpty(userId))
        {
            return;
        }

        // The answer comes after later cards were dealt: the item is the one this like was for.
        firebase.CheckForMatch(userId, item.NameId, isMatch =>
        {
            if (isMatch)
            {
                OnMatchFound(item);
            }
        });
    }

    private static void OnMatchFound(BabyNameData item)
    {
        Log.Info("Correspondance trouvée pour le nom : " + item.Name);
        UIManager.Instance?.ShowMatchNotification(item.Name);
    }

    private void ResetSwipeRightCountIfNeeded()
    {
        var culture = Host.SystemCulture;
        var today = Time.Now.Date;
        var stored = Settings.GetString(SwipeRightDateKey, string.Empty);
        if (DateTime.TryParseExact(stored, DateFormat, culture, DateTimeStyles.None, out var day) && day.Date == today)
        {
            return;
        }

        Settings.SetInt(SwipeRightCountKey, 0);
        Settings.SetString(SwipeRightDateKey, today.ToString(DateFormat, culture));
        Settings.Save();
    }

    private static void IncrementSwipeRightCount()
    {
        Settings.SetInt(SwipeRightCountKey, Settings.GetInt(SwipeRightCountKey, 0) + 1);
        Settings.Save();
    }
}
