/*
 * Turns edits on the settings screen into stored settings or DataManager filters, then refreshes
 * the card deck. A handler writes its new value first and ends in ReloadData, which asks
 * DataManager for the liked ids and has the swipe view rebuild from the callback. The origin and
 * length handlers receive an index and translate it through the dropdown's option text, so the
 * Initialize methods must have filled those lists before LoadFilters or a handler uses them. The
 * gender choice is kept as an index in Settings, while LoadFilters takes the other filters from
 * DataManager.
 */
using System.Globalization;
using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.App.Deck;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Screens;

/// <summary>
/// The settings screen: the family name, the selection filters, the two card options, the clearing
/// of likes and passes and the invitation button. Every change of a filter, of the family name or
/// of a card option reloads the likes and then rebuilds the deck.
/// </summary>
public sealed partial class SettingsViewManager : Component
{
    /// <summary>
    /// Shares the card's own key, so the name typed here and the one the card looks up stay a
    /// single setting.
    /// </summary>
    public const string FamilyNameKey = BabyNameCard.FamilyNameKey;
    public const string GenreFilterIndexKey = "GenreFilterIndex";
    public const string SwitchAnimauxImageSurCarteKey = "Switch_AnimauxImageSurCarte";
    public const string SwitchDescriptionSurCarteKey = "Switch_DescriptionSurCarte";

    public const string Key_MessageInfo_RecupererUnliked = "Key_MessageInfo_RecupererUnliked";
    public const string Key_Confirmation_EffacerFavoris = "Key_Confirmation_EffacerFavoris";
    public const string Key_Confirmation_Effacer = "Key_Confirmation_Effacer";
    public const string RemoteConfigParam_AnimalImage = "ImageAnimalActif";

    /// <summary>The origin filter's options; the first, empty one is no filter.</summary>
    public static readonly IReadOnlyList<string> OrigineOptions =
    [
        "", "Français", "Anglais", "Africain", "Allemand", "Arabe", "Asiatique", "Écossais", "Espagnol", "Européen",
        "Européen de l'Est", "Grec", "Italien", "Mythes et légendes", "Portugais", "Religieux", "Romain", "Divers",
    ];

    /// <summary>
    /// The references may be null and are checked where used. Without a DataManager the filter
    /// setters are skipped and ReloadData only logs an error, yet the family name, the gender index
    /// and the card options are still saved.
    /// </summary>
    public DataManager? dataManager;
    public BabyNameSwipeView? babyNameSwipeView;
    public InputField? familyNameInputField;
    public InputField? secondFamilyNameInputField;
    public Button? clearLikesButton;
    public Button? clearUnlikesButton;
    public Button? sendPartnerInvitationButton;
    public Dropdown? genreDropdown;
    public Dropdown? secondGenreDropdown;
    public Dropdown? origineDropdown;
    public InputField? nameContainsInputField;
    public InputField? nameStartsWithInputField;
    public InputField? nameEndsWithInputField;
    public Dropdown? nameLengthMinDropdown;
    public Dropdown? nameLengthMaxDropdown;
    public Switch? Switch_AnimauxImageSurCarte;
    public Switch? Switch_DescriptionSurCarte;

    /// <summary>Asks before the likes go; without one the button clears at once.</summary>
    public ConfirmDialog? confirmDialog;

    /// <summary>
    /// The order is a contract: the position is the index stored under GenreFilterIndexKey and the
    /// one OnGenreFilterChanged switches on. Reordering the keys would change the meaning of
    /// choices already saved.
    /// </summary>
    private readonly List<string> genreKeys = ["Key_Genre_Empty", "Key_Genre_Garcon", "Key_Genre_Fille", "Key_Genre_LesDeux"];
    private PartnerManager? partnerManager;

    /// <summary>Raised each time a reload has rebuilt the deck (what the tests count).</summary>
    internal event Action? DeckReloaded;

    /// <summary>
    /// Saves before reloading, so the deck is rebuilt with the new name already in the settings.
    /// The fields are set silently because a notifying change would come back into this handler.
    /// </summary>
    public void OnFamilyNameChanged(string newValue)
    {
        Settings.SetString(FamilyNameKey, newValue);
        Settings.Save();
        // Both fields show what the cards use, whichever was edited.
        familyNameInputField?.SetTextWithoutNotify(newValue);
        secondFamilyNameInputField?.SetTextWithoutNotify(newValue);

        ReloadData();
    }

    public void OnGenreFilterChanged(int index)
    {
        // Index 0 (empty) and index 3 (both) give the same empty filter. The index itself is saved
        // further down, so the dropdown can still show which of the two was picked.
        var genre = index switch
        {
            1 => "Garçon",
            2 => "Fille",
            _ => string.Empty,
        };
        dataManager?.SetGenreFilter(genre);
        // A change on the second dropdown runs this once more from the first, nested, when the first shows another option.
        if (genreDropdown is not null)
        {
            genreDropdown.Value = index;
        }

        // The deck's dropdown follows silently: the change is handled once already.
        secondGenreDropdown?.SetValueWithoutNotify(index);

        Settings.SetInt(GenreFilterIndexKey, index);
        Settings.Save();
        ReloadData();
    }

    public void OnOrigineFilterChanged(int index)
    {
        // The filter is the option's text, not its position: with OrigineOptions loaded, index 2
        // sets "Anglais". Index 0, a missing dropdown or an index out of range sets the empty
        // text, which is no filter.
        dataManager?.SetOrigineFilter(OptionText(origineDropdown, index));
        ReloadData();
    }

    public void OnNameContainsFilterChanged(string value)
    {
        dataManager?.SetNameContainsFilter(value);
        ReloadData();
    }

    public void OnNameStartsWithFilterChanged(string value)
    {
        dataManager?.SetNameStartsWithFilter(value);
        ReloadData();
    }

    public void OnNameEndsWithFilterChanged(string value)
    {
        dataManager?.SetNameEndsWithFilter(value);
        ReloadData();
    }

    public void OnNameLengthMinFilterChanged(int index)
    {
        // The option text is parsed rather than the index used, since the two differ by one: index
        // 4 shows "5" and sets 5. Index 0 is blank and sets null, meaning no minimum.
        dataManager?.SetNameLengthMinFilter(LengthOf(nameLengthMinDropdown, index));
        ReloadData();
    }

    public void OnNameLengthMaxFilterChanged(int index)
    {
        dataManager?.SetNameLengthMaxFilter(LengthOf(nameLengthMaxDropdown, index));
        ReloadData();
    }

    public void OnSwitchAnimauxImageSurCarteChanged(bool isOn) => StoreCardOption(SwitchAnimauxImageSurCarteKey, isOn);

    public void OnSwitchDescriptionSurCarteChanged(bool isOn) => StoreCardOption(SwitchDescriptionSurCarteKey, isOn);

    public void ClearLikes()
    {
        dataManager?.ClearLikes();
        Log.Info("Likes supprimés.");
    }

    /// <summary>The clear-likes button: the likes and the couple's matches go only once confirmed.</summary>
    public void AskClearLikes()
    {
        if (confirmDialog is null)
        {
            ClearLikes();
            return;
        }

        confirmDialog.Ask(Key_Confirmation_EffacerFavoris, Key_Confirmation_Effacer, ClearLikes);
    }

    public void ClearUnlikes()
    {
        dataManager?.ClearUnlikes();
        Log.Info("Unlikes supprimés.");
        // The text arrives through a callback, so the message is shown from there. If either
        // manager is missing no message appears, but the passes have been cleared all the same.
        LocalizationManager.Instance?.GetLocalizedMessage(Key_MessageInfo_RecupererUnliked,
            text => UIManager.Instance?.ShowMessage(text, UIManager.MessageType.Info));
    }

    public void SendPartnerInvitation()
    {
        if (partnerManager is null)
        {
            Log.Error("PartnerManager non trouvé.");
            return;
        }

        partnerManager.GenerateInvitationLink();
    }

    /// <summary>
    /// The flag is inverted: the invitation button shows only while there is no partner.
    /// </summary>
    public void HandlePartnerStatusChanged(bool hasPartner) => sendPartnerInvitationButton?.GameObject.SetActive(!hasPartner);

    public void InitializeNameLengthDropdown(Dropdown? dropdown)
    {
        if (dropdown is null)
        {
            return;
        }

        dropdown.ClearOptions();
        // The blank entry takes the place of 1, so index 0 is "", index 1 is "2" and index 19 is
        // "20". LengthOf reads these texts back and SetDropdownValue searches them, both relying
        // on the invariant format.
        dropdown.AddOptions(Enumerable.Range(1, 20).Select(n => n == 1 ? string.Empty : n.ToString(CultureInfo.InvariantCulture)));
    }

    public void InitializeGenreDropdown()
    {
        if (genreDropdown is null)
        {
            return;
        }

        FillGenreOptions(genreDropdown);
        // The options have to be in place before the stored index is applied. With nothing stored
        // the index is 0, the empty choice.
        genreDropdown.Value = Settings.GetInt(GenreFilterIndexKey, 0);
    }

    public void InitializeSecondGenreDropdown()
    {
        if (secondGenreDropdown is not null)
        {
            FillGenreOptions(secondGenreDropdown);
            secondGenreDropdown.Value = Settings.GetInt(GenreFilterIndexKey, 0);
        }
    }

    public void InitializeOrigineDropdown()
    {
        if (origineDropdown is null)
        {
            return;
        }

        origineDropdown.ClearOptions();
        origineDropdown.AddOptions(OrigineOptions);
    }

    /// <summary>The stored filters into their controls (the gender dropdown is restored on its own).</summary>
    public void LoadFilters()
    {
        if (dataManager is null)
        {
            return;
        }

        // DataManager must read its stored filters first, because the lines below only copy its
        // properties into the controls.
        dataManager.LoadFilters();
        SetDropdownValue(origineDropdown, dataManager.OrigineFilter);
        if (nameContainsInputField is not null)
        {
            nameContainsInputField.Text = dataManager.NameContainsFilter;
        }

        if (nameStartsWithInputField is not null)
        {
            nameStartsWithInputField.Text = dataManager.NameStartsWithFilter;
        }

        if (nameEndsWithInputField is not null)
        {
            nameEndsWithInputField.Text = dataManager.NameEndsWithFilter;
        }

        // A null limit becomes the empty text, which matches the blank first option. A stored 7
        // becomes "7" and selects index 6.
        SetDropdownValue(nameLengthMinDropdown, dataManager.NameLengthMinFilter?.ToString(CultureInfo.InvariantCulture) ?? string.Empty);
        SetDropdownValue(nameLengthMaxDropdown, dataManager.NameLengthMaxFilter?.ToString(CultureInfo.InvariantCulture) ?? string.Empty);
    }

    /// <summary>Selects the first option whose text is <paramref name="value"/>, else the first option.</summary>
    public static void SetDropdownValue(Dropdown? dropdown, string value)
    {
        if (dropdown is null)
        {
            return;
        }

        // -1 stands for not found and also ends the loop at the first match, so duplicates resolve
        // to the earliest option. The comparison is ordinal, so case and accents must match
        // exactly.
        var index = -1;
        for (var i = 0; i < dropdown.Options.Count && index < 0; i++)
        {
            if (string.Equals(dropdown.Options[i], value, StringComparison.Ordinal))
            {
                index = i;
            }
        }

        // Turns "not found" into the first option: a length of 25 is absent from the list, so -1
        // becomes 0 and the blank entry is selected.
        dropdown.Value = Math.Max(index, 0);
    }

    /// <summary>
    /// The shared last step of the filter, family name and card option handlers. When a reference
    /// is missing it logs and returns, so DeckReloaded is not raised.
    /// </summary>
    private void ReloadData()
    {
        if (dataManager is null)
        {
            Log.Error("DataManager n'est pas assigné.");
            return;
        }

        if (babyNameSwipeView is null)
        {
            Log.Error("BabyNameSwipeView n'est pas trouvé.");
            return;
        }

        dataManager.LoadLikedNameIds(() =>
        {
            // Checked again because the callback may run after the view has been destroyed, and
            // the check made before the load no longer holds then.
            if (babyNameSwipeView is null || babyNameSwipeView.IsDestroyed)
            {
                Log.Error("babyNameSwipeView est null dans le callback.");
                return;
            }

            babyNameSwipeView.ReloadFilteredBabyNames();
            DeckReloaded?.Invoke();
        });
    }

    /// <summary>
    /// Stores the switch as 1 or 0 and saves before the reload, so the rebuilt deck finds the new
    /// value.
    /// </summary>
    private void StoreCardOption(string key, bool isOn)
    {
        Settings.SetInt(key, isOn ? 1 : 0);
        Settings.Save();
        ReloadData();
    }

    private void FillGenreOptions(Dropdown dropdown)
    {
        dropdown.ClearOptions();
        var localization = LocalizationManager.Instance;
        // A key without a translation, or a missing LocalizationManager, still yields an entry.
        // The list therefore keeps one option per key and the indexes keep their meaning.
        dropdown.AddOptions(genreKeys.Select(key => localization?.GetLocalizedString(key) ?? LocalizationManager.MissingText));
    }

    /// <summary>
    /// Bounds are checked here so callers can pass any index; a negative one, one past the end or a
    /// null dropdown gives the empty text.
    /// </summary>
    private static string OptionText(Dropdown? dropdown, int index) =>
        dropdown is not null && index >= 0 && index < dropdown.Options.Count ? dropdown.Options[index] : string.Empty;

    /// <summary>
    /// Text that does not parse as an integer, such as the blank option, gives null instead of 0,
    /// so "no limit" stays distinct from a length.
    /// </summary>
    private static int? LengthOf(Dropdown? dropdown, int index) =>
        int.TryParse(OptionText(dropdown, index), NumberStyles.Integer, CultureInfo.InvariantCulture, out var length) ? length : null;
}
