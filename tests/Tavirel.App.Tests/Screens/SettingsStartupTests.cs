/*
 * Starts the app against a local HTTP server and checks what the start-up makes of the remote
 * configuration. The first successful fetch sets both card options and stores a mark; once the
 * mark is there, later starts fetch but keep the stored options, while a failed fetch leaves it
 * unset so that the next success still applies. The route must be set before Start, and tests that
 * start "alice" twice dispose the first phone and rely on the settings kept by the shared world.
 * The remaining tests cover the choice of the source and the restoring of filters.
 */
using Tavirel.App.Screens;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Screens;

/// <summary>The settings start-up with the remote configuration served over real HTTP on 127.0.0.1.</summary>
public sealed class SettingsStartupTests : IDisposable
{
    private readonly AppWorld _world = new();
    private readonly LocalHttpServer _server = new();

    public void Dispose()
    {
        // The world goes first, so the server still answers while the app side shuts down.
        _world.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// BaseAddress has to end in a slash for this to reach the route registered as "/config".
    /// </summary>
    private string Source => _server.BaseAddress + "config";

    private static (bool Animal, bool Description) Switches(AppPhone phone) =>
        (phone.Scene.SettingsControls.AnimalImage.IsOn, phone.Scene.SettingsControls.Description.IsOn);

    /// <summary>
    /// Gives null for an absent key, which keeps "never stored" apart from a stored 0.
    /// </summary>
    private static int? Stored(AppPhone phone, string key) => phone.Get(() => Settings.HasKey(key) ? Settings.GetInt(key) : (int?)null);

    /// <summary>
    /// One served key, ImageAnimalActif, decides both switches. The third case lacks it and counts
    /// as off, yet the fetch succeeded, so the mark is stored all the same.
    /// </summary>
    [Theory]
    [InlineData("{\"ImageAnimalActif\": 1}", true)]
    [InlineData("{\"ImageAnimalActif\": 0}", false)]
    [InlineData("{\"AutreCle\": 1}", false)]
    public void The_first_start_takes_both_card_options_from_the_server(string served, bool on)
    {
        _server.Route("/config", 200, served);

        var phone = _world.Start("alice", Source);

        Assert.Equal((on, on), Switches(phone));
        Assert.Equal(on ? 1 : 0, Stored(phone, SettingsViewManager.SwitchAnimauxImageSurCarteKey));
        Assert.Equal(on ? 1 : 0, Stored(phone, SettingsViewManager.SwitchDescriptionSurCarteKey));
        Assert.Equal(1, Stored(phone, SettingsViewManager.HasSetRemoteConfigInitialKey));
        Assert.True(_server.Requests >= 1);
        Assert.True(phone.Scene.SettingsView.IsStarted);
        // The deck dealt its first cards with those options.
        Assert.True(_world.RunUntil(() => phone.Scene.Deck.TopCard is not null));
        // The options act on the card's data: when they are off, Meaning is empty and the sprite
        // is null, so there is nothing for the card to hide.
        var first = phone.Scene.Deck.TopCard!.Data;
        Assert.Equal(on, first.Meaning.Length > 0);
        Assert.Equal(on, first.BabyAnimalSprite is not null);
    }

    [Fact]
    public void A_later_start_fetches_again_but_keeps_the_stored_options()
    {
        _server.Route("/config", 200, "{\"ImageAnimalActif\": 0}");
        _world.Start("alice", Source).Dispose();
        _server.Route("/config", 200, "{\"ImageAnimalActif\": 1}");
        // Taken after the first start, so that a higher count at the end can come only from the
        // second one.
        var before = _server.Requests;

        var phone = _world.Start("alice", Source);

        Assert.Equal((false, false), Switches(phone));
        // The server now says 1, but the 0 from the first start stands because the mark was stored
        // with it.
        Assert.Equal(0, Stored(phone, SettingsViewManager.SwitchAnimauxImageSurCarteKey));
        Assert.True(_server.Requests > before);
    }

    [Fact]
    public void A_failed_fetch_still_starts_the_deck_with_the_stored_options_and_a_later_start_applies_the_server()
    {
        // Status 500 makes the fetch fail whatever the body holds.
        _server.Route("/config", 500, "down");

        var phone = _world.Start("alice", Source);

        Assert.True(phone.Scene.SettingsView.IsStarted);
        Assert.True(_world.RunUntil(() => phone.Scene.Deck.TopCard is not null));
        Assert.Equal((false, false), Switches(phone));
        // The absent mark is what lets the second start below treat its successful fetch as the
        // first.
        Assert.Null(Stored(phone, SettingsViewManager.HasSetRemoteConfigInitialKey));
        Assert.Equal(1, phone.LogCount("Remote configuration failed", LogLevel.Warning));
        // The switches are live even so.
        phone.Do(() => phone.Scene.SettingsControls.Description.IsOn = true);
        Assert.Equal(1, Stored(phone, SettingsViewManager.SwitchDescriptionSurCarteKey));
        phone.Dispose();

        _server.Route("/config", 200, "{\"ImageAnimalActif\": 1}");
        var again = _world.Start("alice", Source);

        // Description was switched on by hand before the restart, so AnimalImage is the switch
        // that shows the server's value being applied.
        Assert.Equal((true, true), Switches(again));
        Assert.Equal(1, Stored(again, SettingsViewManager.HasSetRemoteConfigInitialKey));
    }

    /// <summary>
    /// The variable wins over config.json when it is set. A web address and a rooted path are kept
    /// as they are, while a bare file name is joined to the assets folder.
    /// </summary>
    [Theory]
    [InlineData(null, "assets/RemoteConfig.json")]
    [InlineData("https://config.example/rc.json", "https://config.example/rc.json")]
    [InlineData("autre.json", "assets/autre.json")]
    [InlineData("/etc/tavirel/rc.json", "/etc/tavirel/rc.json")]
    public void The_source_comes_from_the_configuration_or_its_variable_and_a_file_is_taken_from_the_assets(string? variable, string expected)
    {
        var assets = Path.Combine(_world.Root, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "config.json"), "{\"RemoteConfigSource\": \"RemoteConfig.json\"}");
        using var log = new EngineLog(null, false, new SystemDeviceClock());

        // The variable is supplied through a lookup function, so the test leaves the process
        // environment alone.
        var config = Tavirel.App.Shell.AppConfig.Load(assets, log, name => name == "TAVIREL_REMOTE_CONFIG_SOURCE" ? variable : null);

        // The assets folder is known only at run time, so "assets/" in the expected value marks
        // where it goes: "assets/autre.json" loses its first 7 characters and "autre.json" is
        // joined to the real folder.
        var want = expected.StartsWith("assets/", StringComparison.Ordinal) ? Path.Combine(assets, expected["assets/".Length..]) : expected;
        Assert.Equal(want, config.RemoteConfigSource);
    }

    [Fact]
    public void The_start_restores_the_filters_the_gender_and_the_family_name_without_reloading()
    {
        _server.Route("/config", 200, "{}");
        var first = _world.Start("alice", Source);
        // Writes straight to the settings and the data manager, not through the controls, and
        // saves before disposal, so the second start has to fill the controls from storage.
        first.Do(() =>
        {
            Settings.SetInt(SettingsViewManager.GenreFilterIndexKey, 2);
            Settings.SetString(SettingsViewManager.FamilyNameKey, "Martin");
            first.Scene.DataManager.SetOrigineFilter("Grec");
            first.Scene.DataManager.SetNameLengthMaxFilter(7);
            first.Scene.DataManager.SetNameContainsFilter("an");
            Settings.Save();
        });
        first.Dispose();

        var phone = _world.Start("alice", Source);
        var reloads = 0;
        // Attached once Start has returned, so the count covers the 20 frames that follow.
        phone.Scene.SettingsView.DeckReloaded += () => reloads++;
        _world.Frames(20);

        var c = phone.Scene.SettingsControls;
        Assert.Equal(2, c.Genre.Value);
        Assert.Equal(2, phone.Scene.SecondGenreDropdown.Value);
        Assert.Equal("Grec", c.Origine.SelectedText);
        Assert.Equal("7", c.LengthMax.SelectedText);
        // No minimum was stored, so this dropdown must stay on its empty option while the maximum
        // shows 7.
        Assert.Equal(string.Empty, c.LengthMin.SelectedText);
        Assert.Equal("an", c.Contains.Text);
        Assert.Equal("Martin", c.FamilyName.Text);
        Assert.Equal("Martin", phone.Scene.SecondFamilyNameField.Text);
        Assert.Equal(0, reloads);
    }
}
