/*
 * Keeps the state that the batch draw, the swipes and the cloud listeners share. LoadFilters fills
 * the filters from Settings, and each setter updates both the property and the stored value, so
 * the two stay in step between loads. The passes go through a PassesFile made on first use, and
 * must be loaded before they are saved. The id sets are plain fields that snapshots and loads
 * replace with new objects.
 */
using Tavirel.Catalogue;
using Tavirel.Cloud.Auth;
using Tavirel.Engine;

namespace Tavirel.App.Catalogue;

/// <summary>
/// The selection hub: the id sets the deck is drawn from, the seven stored filters, the current user
/// and the passes file; and the draw of the next scored batch of names.
/// </summary>
public sealed partial class DataManager : Component
{
    /// <summary>
    /// These strings are the keys of the stored values; changing one makes the value saved under
    /// the old key unreachable.
    /// </summary>
    public const string GenreFilterKey = "GenreFilter";
    public const string OrigineFilterKey = "OrigineFilter";
    public const string NameContainsFilterKey = "NameContainsFilter";
    public const string NameStartsWithFilterKey = "NameStartsWithFilter";
    public const string NameEndsWithFilterKey = "NameEndsWithFilter";
    public const string NameLengthMinFilterKey = "NameLengthMinFilter";
    public const string NameLengthMaxFilterKey = "NameLengthMaxFilter";

    /// <summary>The catalogue (set in the scene).</summary>
    public dbManager? dbManager;

    /// <summary>The priority-list asset (set in the scene; may be absent).</summary>
    public CustomPriorityList? customPriorityList;

    /// <summary>
    /// SaveUserChoice adds likes and passes alike, and the set is held in memory only. It keeps a
    /// name out of later batches even after its like is cleared, until ClearUnlikes or
    /// ResetSwipedNames empties it.
    /// </summary>
    private HashSet<int> swipedNameIds = new();
    private HashSet<int> likedNameIds = new();
    /// <summary>
    /// The passes, mirrored in the passes file: SaveUserChoice saves this set after each new pass.
    /// </summary>
    private HashSet<int> rejectedNameIds = new();
    private HashSet<int> matchedNameIds = new();
    /// <summary>
    /// These ids join the priority query of the next draw and earn the partner bonus in
    /// CandidateScorer.
    /// </summary>
    private HashSet<int> partnerLikedNameIds = new();
    private HashSet<int> customPriorityNameIds = new();
    private PassesFile? _passesFile;

    // Only a hub that loaded the passes may write them back: one that never did holds an empty set.
    private bool _passesLoaded;

    public string GenreFilter { get; private set; } = string.Empty;

    public string OrigineFilter { get; private set; } = string.Empty;

    public string NameContainsFilter { get; private set; } = string.Empty;

    public string NameStartsWithFilter { get; private set; } = string.Empty;

    public string NameEndsWithFilter { get; private set; } = string.Empty;

    /// <summary>
    /// Null means that no bound is set, which differs from a bound of 0.
    /// </summary>
    public int? NameLengthMinFilter { get; private set; }

    public int? NameLengthMaxFilter { get; private set; }

    /// <summary>The signed-in user's id, absent until <c>SetCurrentUser</c> runs.</summary>
    public string? currentUserId { get; private set; }

    /// <summary>
    /// These views expose the current set, not a copy. A reference kept across a snapshot or a load
    /// may point to a set the hub has since replaced, so read the property again each time.
    /// </summary>
    internal IReadOnlySet<int> SwipedNameIds => swipedNameIds;

    internal IReadOnlySet<int> LikedNameIds => likedNameIds;

    internal IReadOnlySet<int> RejectedNameIds => rejectedNameIds;

    internal IReadOnlySet<int> MatchedNameIds => matchedNameIds;

    internal IReadOnlySet<int> PartnerLikedNameIds => partnerLikedNameIds;

    internal IReadOnlySet<int> CustomPriorityNameIds => customPriorityNameIds;

    /// <summary>
    /// Built on first use, so the data path and the host's log and clock are not read while the
    /// component is being constructed.
    /// </summary>
    private PassesFile Passes => _passesFile ??= new PassesFile(
        Path.Combine(Application.PersistentDataPath, PassesFile.FileName), Host.Log, Host.Clock);

    public void LoadFilters()
    {
        GenreFilter = Settings.GetString(GenreFilterKey, string.Empty);
        OrigineFilter = Settings.GetString(OrigineFilterKey, string.Empty);
        NameContainsFilter = Settings.GetString(NameContainsFilterKey, string.Empty);
        NameStartsWithFilter = Settings.GetString(NameStartsWithFilterKey, string.Empty);
        NameEndsWithFilter = Settings.GetString(NameEndsWithFilterKey, string.Empty);
        // GetInt returns a plain int and can't express "not set", so HasKey decides: a missing key
        // gives null, a stored 0 gives 0.
        NameLengthMinFilter = Settings.HasKey(NameLengthMinFilterKey) ? Settings.GetInt(NameLengthMinFilterKey) : null;
        NameLengthMaxFilter = Settings.HasKey(NameLengthMaxFilterKey) ? Settings.GetInt(NameLengthMaxFilterKey) : null;
    }

    /// <summary>
    /// StoreText writes the setting and hands the value back, so the property changes only once the
    /// store call has succeeded.
    /// </summary>
    public void SetGenreFilter(string genre) => GenreFilter = StoreText(GenreFilterKey, genre);

    public void SetOrigineFilter(string origine) => OrigineFilter = StoreText(OrigineFilterKey, origine);

    public void SetNameContainsFilter(string nameContains) => NameContainsFilter = StoreText(NameContainsFilterKey, nameContains);

    public void SetNameStartsWithFilter(string nameStartsWith) => NameStartsWithFilter = StoreText(NameStartsWithFilterKey, nameStartsWith);

    public void SetNameEndsWithFilter(string nameEndsWith) => NameEndsWithFilter = StoreText(NameEndsWithFilterKey, nameEndsWith);

    public void SetNameLengthMinFilter(int? minLength)
    {
        NameLengthMinFilter = minLength;
        StoreLength(NameLengthMinFilterKey, minLength);
    }

    public void SetNameLengthMaxFilter(int? maxLength)
    {
        NameLengthMaxFilter = maxLength;
        StoreLength(NameLengthMaxFilterKey, maxLength);
    }

    /// <summary>Takes the id of the auth client's signed-in user; an absent user changes nothing.</summary>
    public void SetCurrentUser(CloudUser? user)
    {
        if (user is null)
        {
            return;
        }

        // Only the id is taken; no listener starts here, so the caller opens them afterwards. The
        // id may be empty, which the cloud methods check for themselves.
        currentUserId = user.UserId;
    }

    public void LoadNotLikedNameIdsFromJSON()
    {
        // The flag is set after Load returns. If Load throws, it stays false and OnDestroy does
        // not write an empty set over the stored passes.
        rejectedNameIds = Passes.Load();
        _passesLoaded = true;
    }

    public void SaveNotLikedNameIdsToJSON() => Passes.Save(rejectedNameIds);

    /// <summary>
    /// The asset hands out a new set, so changes here don't reach its list. Without an asset the
    /// set is empty, never null, and the draw needs no check.
    /// </summary>
    public void LoadCustomPriorityNameIds() =>
        customPriorityNameIds = customPriorityList?.GetCustomPriorityNameIds() ?? new HashSet<int>();

    private static string StoreText(string key, string value)
    {
        Settings.SetString(key, value);
        Settings.Save();
        return value;
    }

    /// <summary>
    /// Null deletes the key instead of storing a marker number, so that LoadFilters finds no key
    /// and gives null again. A value of 0 is stored like any other.
    /// </summary>
    private static void StoreLength(string key, int? value)
    {
        if (value is { } v)
        {
            Settings.SetInt(key, v);
        }
        else
        {
            Settings.DeleteKey(key);
        }

        Settings.Save();
    }

    /// <summary>A passes record as the file holds it.</summary>
    public sealed class UnlikedNamesData
    {
        public List<int> RejectedNameIds = new();
    }
}
