/*
 * Drives the settings controls of a complete running scene and checks what a change stores, which
 * filter the data manager then holds and how many deck reloads follow. xUnit creates a new
 * instance for each test, so a test begins with its own world, its own phone and a reload count of
 * zero. A test changes a control, either through its value inside Do or by simulated clicks and
 * keys, then calls Settle to obtain the count. Reveal goes before clicks on controls that have to
 * be scrolled into view.
 */
using Tavirel.App.Catalogue;
using Tavirel.App.Screens;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Screens;

/// <summary>The settings controls on the whole scene: what each change stores and how often the deck is rebuilt.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly AppWorld _world = new();
    private readonly AppPhone _phone;
    /// <summary>
    /// Counts up from construction and is not reset, so the number given to Settle is the total for
    /// the test, not the reloads since the last call.
    /// </summary>
    private int _reloads;

    public SettingsScreenTests()
    {
        _phone = _world.Start("alice");
        // The handler is attached after Start has returned, so reloads raised during the start are
        // not in the count.
        _phone.Scene.SettingsView.DeckReloaded += () => _reloads++;
        // Entry 3 is the settings screen, which must be showing before its controls can be
        // clicked. Entry 0 is the deck.
        _phone.Select(3);
    }

    public void Dispose() => _world.Dispose();

    private SettingsScreenBuilder.Result Controls => _phone.Scene.SettingsControls;

    private DataManager Hub => _phone.Scene.DataManager;

    /// <summary>Runs frames until the reloads asked for have rebuilt the deck, and a few more to see that no other comes.</summary>
    private int Settle(int expected)
    {
        // The result is ignored on purpose: if the wait runs out, the returned count is too low
        // and the caller's assertion fails. With 0 expected the condition holds at once and the
        // frames below do the checking.
        _world.RunUntil(() => _reloads >= expected);
        _world.Frames(20);
        return _reloads;
    }

    /// <summary>Scrolls the settings so that a control is in view, as the wheel would.</summary>
    private void Reveal(Component control)
    {
        var input = _phone.Host.Input;
        // Screen points have y up.
        var dy = input.ScreenCenterOf(Controls.Scroll.GameObject).Y - input.ScreenCenterOf(control.GameObject).Y;
        var content = Controls.Scroll.Content!;
        // Moves the content by the gap between the two centres. With one screen point per layout
        // unit, a viewport centred at 500 and a control at 200 give dy = 300, and the content
        // rises by 300 to bring the control to the centre.
        content.AnchoredPosition = content.AnchoredPosition with { Y = content.AnchoredPosition.Y + dy };
        _world.Frames(2);
    }

    /// <summary>
    /// From 0 to 2, the first dropdown changes as well and adds a reload of its own, which makes
    /// two. When it shows 2 already, setting it to 2 changes nothing and one reload remains.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(2, 2, 1)]
    public void The_second_gender_dropdown_sets_the_first_and_reloads_once_more_when_the_first_showed_another(int firstShows, int chosen, int reloads)
    {
        // Prepares the first dropdown without raising its change event, which would otherwise add
        // a reload to the count.
        _phone.Do(() => Controls.Genre.SetValueWithoutNotify(firstShows));
        _phone.Do(() => _phone.Scene.SecondGenreDropdown.Value = chosen);

        Assert.Equal(reloads, Settle(reloads));
        Assert.Equal(chosen, Controls.Genre.Value);
        Assert.Equal("Fille", Hub.GenreFilter);
        // The fallback of -1 matches no dropdown index, so a key that was not stored fails the
        // test.
        Assert.Equal(chosen, _phone.Get(() => Settings.GetInt(SettingsViewManager.GenreFilterIndexKey, -1)));
    }

    [Fact]
    public void Both_genders_store_index_3_and_no_gender_filter()
    {
        _phone.Do(() => Controls.Genre.Value = 1);
        // Passing through index 1 makes this a second change, hence the two reloads expected
        // below.
        _phone.Do(() => Controls.Genre.Value = 3);

        Assert.Equal(2, Settle(2));
        Assert.Equal(3, _phone.Get(() => Settings.GetInt(SettingsViewManager.GenreFilterIndexKey, -1)));
        Assert.Equal(string.Empty, Hub.GenreFilter);
        // The fallback "unset" tells a stored empty string from a key that is absent.
        Assert.Equal(string.Empty, _phone.Get(() => Settings.GetString(DataManager.GenreFilterKey, "unset")));
    }

    [Fact]
    public void Typing_two_letters_rebuilds_the_deck_after_each()
    {
        Reveal(Controls.Contains);
        _phone.Host.Input.Click(Controls.Contains.GameObject);
        // The letters go in as two separate inputs, and the count of 2 shows that their reloads
        // are not merged.
        _phone.Host.Input.TypeText("m");
        _phone.Host.Input.TypeText("a");

        Assert.Equal(2, Settle(2));
        Assert.Equal("ma", Hub.NameContainsFilter);
        Assert.Equal("ma", _phone.Get(() => Settings.GetString(DataManager.NameContainsFilterKey)));
    }

    [Fact]
    public void The_length_dropdowns_hold_an_empty_option_then_2_to_20_and_the_empty_one_removes_the_limit()
    {
        // Past the empty option, index i stands for length i + 1: index 3 gives 4 and index 19,
        // the last, gives 20.
        Assert.Equal(new[] { "" }.Concat(Enumerable.Range(2, 19).Select(n => n.ToString())), Controls.LengthMin.Options);
        Assert.Equal(18, Controls.Origine.Options.Count);

        _phone.Do(() => Controls.LengthMin.Value = 3);
        Assert.Equal(4, Hub.NameLengthMinFilter);
        _phone.Do(() => Controls.LengthMax.Value = 19);
        Assert.Equal(20, Hub.NameLengthMaxFilter);
        // The empty option turns the filter to null and removes its key, instead of storing a
        // zero. It is also the third change, so three reloads are expected.
        _phone.Do(() => Controls.LengthMin.Value = 0);

        Assert.Null(Hub.NameLengthMinFilter);
        Assert.False(_phone.Get(() => Settings.HasKey(DataManager.NameLengthMinFilterKey)));
        Assert.Equal(3, Settle(3));
    }

    [Fact]
    public void Each_family_name_field_shows_the_name_stored_from_the_other()
    {
        _phone.Host.Input.Click(Controls.FamilyName.GameObject);
        _phone.Host.Input.TypeText("Martin");
        _phone.Host.Input.PressKey(Key.Enter);
        Assert.Equal("Martin", _phone.Get(() => Settings.GetString(SettingsViewManager.FamilyNameKey)));
        Assert.Equal("Martin", _phone.Scene.SecondFamilyNameField.Text);

        // The second field belongs to the deck screen, so that screen must be selected before the
        // click.
        _phone.Select(0);
        _phone.Host.Input.Click(_phone.Scene.SecondFamilyNameField.GameObject);
        _phone.Host.Input.TypeText("Durand");
        _phone.Host.Input.PressKey(Key.Enter);

        // Typing appends: the deck's field held "Martin" already.
        Assert.Equal("MartinDurand", _phone.Get(() => Settings.GetString(SettingsViewManager.FamilyNameKey)));
        Assert.Equal("MartinDurand", Controls.FamilyName.Text);
        Assert.Equal(2, Settle(2));
    }

    /// <summary>
    /// Two dropdowns change here but the deck reloads once, so the copy to the deck's dropdown must
    /// not act as a change of its own.
    /// </summary>
    [Fact]
    public void The_deck_gender_dropdown_follows_the_settings_one_without_a_second_reload()
    {
        _phone.Do(() => Controls.Genre.Value = 2);

        Assert.Equal(1, Settle(1));
        Assert.Equal(2, _phone.Scene.SecondGenreDropdown.Value);
        Assert.Equal("Fille", Hub.GenreFilter);
    }

    [Fact]
    public void Card_option_switches_store_1_or_0_and_rebuild()
    {
        Reveal(Controls.AnimalImage);
        _phone.Host.Input.Click(Controls.AnimalImage.GameObject);
        // Reads the state after the click, so the test holds whether the switch started on or off.
        var on = Controls.AnimalImage.IsOn;

        Assert.Equal(on ? 1 : 0, _phone.Get(() => Settings.GetInt(SettingsViewManager.SwitchAnimauxImageSurCarteKey, -1)));
        Assert.Equal(1, Settle(1));
    }

    [Fact]
    public void Clearing_the_passes_shows_the_localised_message_and_rebuilds_nothing()
    {
        // Stores a pass first, so that the empty list below is the result of the button.
        _phone.Do(() => Hub.SaveUserChoice(7, liked: false));
        // Looks the text up by its key, which keeps the comparison independent of the language in
        // use.
        var message = _phone.Get(() => LocalizationManager.Instance!.GetLocalizedString(SettingsViewManager.Key_MessageInfo_RecupererUnliked));

        Reveal(Controls.ClearUnlikes);
        _phone.Host.Input.Click(Controls.ClearUnlikes.GameObject);

        Assert.Empty(Hub.RejectedNameIds);
        Assert.Equal(message, _phone.Get(() => UIManager.Instance!.CurrentMessageText));
        Assert.True(_phone.Logged("Unlikes supprimés."));
        Assert.Equal(0, Settle(0));
    }

    [Fact]
    public void The_invitation_button_follows_the_partner_status()
    {
        Assert.True(Controls.InvitePartner.GameObject.ActiveSelf);
        _phone.Do(() => _phone.Scene.SettingsView.HandlePartnerStatusChanged(true));
        Assert.False(Controls.InvitePartner.GameObject.ActiveSelf);

        _phone.Do(() => _phone.Scene.SettingsView.HandlePartnerStatusChanged(false));
        // The click proves that the button is back: it has to be active again for the share panel
        // to open.
        _phone.Host.Input.Click(Controls.InvitePartner.GameObject);

        Assert.True(_phone.Scene.SharePanel.IsShowing);
    }
}
