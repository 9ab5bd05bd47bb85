/*
 * Tests the text lookup and the component that hides objects by locale. Start creates the host
 * with a culture and a LocalizationManager, and can hold back the localization's initialization
 * until a test completes it. The lookup tests compare texts, fallbacks and log lines. The hiding
 * tests add a locale if needed, build a disabler with one target, select the locale and let time
 * pass before they look at the target.
 */
using System.Globalization;
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Shell;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Keys that must have a text in both cultures tested below; an entry missing from either table
    /// makes the lookup return MissingText and the test fail.
    /// </summary>
    public static readonly string[] Keys =
    [
        "Key_Email_InvitationHeader", "Key_Email_InvitationMessage", "Key_TextPartenaire_BravoTuAsUnPartenaire",
        "Key_TextPartenaire_PlusFunADeux", "Key_MessageInfoPartner_PlusPaireAvecPartner", "Key_MessageInfo_DeleteLiked",
        "Key_MessageInfoPartner_NewMatch", "Key_MessageInfo_RecupererUnliked", "Key_Genre_Empty", "Key_Genre_Garcon",
        "Key_Genre_Fille", "Key_Genre_LesDeux",
    ];

    /// <summary>
    /// Set by Start and not by the constructor, because culture and hold differ between tests. A
    /// test must call Start first, or Dispose meets a null host.
    /// </summary>
    private HeadlessHost _host = null!;

    public void Dispose() => _host.Dispose();

    private LocalizationManager Start(string culture = "fr-FR", bool hold = false)
    {
        _host = HeadlessHost.Create(culture: CultureInfo.GetCultureInfo(culture), holdLocalization: hold);
        LocalizationManager lm = null!;
        _host.LoadScene(() => lm = new GameObject("Localization").AddComponent<LocalizationManager>());
        return lm;
    }

    [Theory]
    [InlineData("fr-FR", "Garçon")]
    [InlineData("en-GB", "Boy")]
    public void Every_key_has_a_text_in_each_shipped_locale(string culture, string boy)
    {
        var lm = Start(culture);
        foreach (var key in Keys)
        {
            Assert.NotEqual(LocalizationManager.MissingText, lm.GetLocalizedString(key));
        }

        Assert.Equal(boy, lm.GetLocalizedString("Key_Genre_Garcon"));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_missing_entry_or_table_gives_the_fallback_through_the_callback_before_returning()
    {
        var lm = Start();
        string? got = null;
        lm.GetLocalizedMessage("Key_Nope", t => got = t);
        // No frame is stepped between the call and this check, so the callback has to run inside
        // the call.
        Assert.Equal("Texte manquant.", got);
        Assert.True(_host.Log.Contains("Entrée 'Key_Nope' non trouvée dans 'Table_TextTraduction'.", LogLevel.Error));
        // A null callback must be accepted even on the path where the entry is missing.
        lm.GetLocalizedMessage("Key_Nope", null);

        lm.localizationTableName = "Other";
        got = null;
        lm.GetLocalizedMessage("Key_Genre_Fille", t => got = t);
        Assert.Equal("Texte manquant.", got);
        Assert.True(_host.Log.Contains("Table 'Other' non trouvée.", LogLevel.Error));
    }

    /// <summary>
    /// The decision rests on the full code and not on the language alone: "fr" and "fr-CA" keep the
    /// objects, "fr-FR" hides them, and "en-CA" keeps them where "en" does not.
    /// </summary>
    [Theory]
    [InlineData("fr", false)]
    [InlineData("fr-CA", false)]
    [InlineData("en-CA", false)]
    [InlineData("en", true)]
    [InlineData("fr-FR", true)]
    [InlineData("de", true)]
    public void Objects_are_hidden_unless_the_locale_is_french_or_canadian_english(string code, bool hidden)
    {
        Start(hold: true);
        // The locale has to exist before it is selected, since GetLocale gives null for an unknown
        // code.
        AddLocale(code);
        var (target, _) = AddDisabler();
        _host.Localization.SelectedLocale = _host.Localization.GetLocale(code);
        _host.StepFrames(3);
        Assert.True(target.ActiveSelf, "nothing happens before the tables are ready");
        _host.CompleteLocalizationInitialization();
        _host.RunFor(0.5);
        Assert.Equal(hidden, !target.ActiveSelf);
    }

    [Fact]
    public void The_second_check_sees_a_locale_chosen_just_after_the_first()
    {
        Start();
        AddLocale("de");
        var (target, _) = AddDisabler();
        _host.Localization.SelectedLocale = _host.Localization.GetLocale("fr");
        // Only 0.04 s pass with French selected, and the target stays. The switch to German comes
        // after that, so the target can be hidden within the next 0.3 s only if the locale is
        // looked at again.
        _host.StepFrames(2, 0.02);
        Assert.True(target.ActiveSelf);
        _host.Localization.SelectedLocale = _host.Localization.GetLocale("de");
        _host.RunFor(0.3, 0.02);
        Assert.False(target.ActiveSelf);
    }

    /// <summary>
    /// A locale that is already there keeps its table and texts. Others get an empty table, which
    /// is enough to make them selectable.
    /// </summary>
    private void AddLocale(string code)
    {
        if (_host.Localization.GetLocale(code) is null)
        {
            _host.Localization.AddTable(new Locale(code, code), "Table_TextTraduction", new Dictionary<string, string>());
        }
    }

    private (GameObject Target, LocaleBasedObjectDisabler Disabler) AddDisabler()
    {
        GameObject target = null!;
        LocaleBasedObjectDisabler disabler = null!;
        _host.LoadScene(() =>
        {
            target = new GameObject("FrenchOnly");
            disabler = new GameObject("Disabler").AddComponent<LocaleBasedObjectDisabler>();
            disabler.objectsToDisable.Add(target);
            // A list with an empty slot is part of the case, so the disabler meets a null while it
            // goes through its objects.
            disabler.objectsToDisable.Add(null);
        });
        return (target, disabler);
    }
}
