/*
 * Runs the engine's settings, file, JSON, resource, localization, profile-folder and link-opening
 * code, mostly against real files. xUnit makes a new instance of the class for each test case, so
 * each case has its own random folder under the system temp folder, and Dispose deletes it
 * afterwards. Most tests build a HeadlessHost on that folder. A second host on the same folder and
 * profile plays the part of a restart, so the first must be disposed before the second is made.
 * Files a test needs on disk are written before the host or store is built.
 */
using Tavirel.Engine;

namespace Tavirel.Engine.Tests.Services;

public sealed class SettingsAndFilesTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder: a test that writes files itself must create the
    /// directory first.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may never create the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>
    /// Calls with the same profile name share one folder, data/profiles/p under _root by default,
    /// which is how a second host sees what the first one saved.
    /// </summary>
    private HeadlessHost NewHost(string profile = "p") => new(HeadlessHost.CreateOptions(_root, profile));

    [Fact]
    public void Settings_survive_a_restart_with_their_kinds()
    {
        using (var host = NewHost())
        {
            host.Settings.SetInt("TimesLaunched", 3);
            host.Settings.SetFloat("FuelEfficiency", 6.5f);
            host.Settings.SetString("FamilyName", "Dupré « test »");
            host.Settings.Save();
        }

        using var again = NewHost();
        Assert.Equal(3, again.Settings.GetInt("TimesLaunched"));
        Assert.Equal(6.5f, again.Settings.GetFloat("FuelEfficiency"));
        Assert.Equal("Dupré « test »", again.Settings.GetString("FamilyName"));
        // The key holds a string, so asking for an int gives the fallback 7 instead of a
        // conversion or an exception.
        Assert.Equal(7, again.Settings.GetInt("FamilyName", 7));
        Assert.False(again.Settings.HasKey("missing"));
    }

    [Fact]
    public void Unsaved_changes_are_written_when_the_host_shuts_down()
    {
        using (var host = NewHost())
        {
            // Save is not called, so only the disposal at the end of this block can write the
            // value.
            host.Settings.SetInt("k", 1);
        }

        using var again = NewHost();
        Assert.Equal(1, again.Settings.GetInt("k"));
    }

    [Fact]
    public void Delete_key_and_delete_all()
    {
        using var host = NewHost();
        host.Settings.SetInt("a", 1);
        host.Settings.SetInt("b", 2);
        host.Settings.DeleteKey("a");
        Assert.False(host.Settings.HasKey("a"));
        host.Settings.DeleteAll();
        Assert.False(host.Settings.HasKey("b"));
    }

    /// <summary>
    /// The cases run from text that does not parse to valid JSON of the wrong shape: an array at
    /// the root, an int holding text, an unknown kind, a key given twice and a kind given twice. A
    /// reader that quietly kept one of two duplicates would leave "a" in the store and fail.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":{\"int\":\"x\"}}")]
    [InlineData("{\"a\":{\"weird\":1}}")]
    [InlineData("{\"a\":{\"int\":1},\"a\":{\"int\":2}}")]
    [InlineData("{\"a\":{\"int\":1,\"int\":2}}")]
    public void A_corrupt_settings_file_is_reported_kept_aside_and_the_store_starts_empty(string content)
    {
        var folder = Path.Combine(_root, "data", "profiles", "p");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), content);

        using var host = NewHost();
        Assert.False(host.Settings.HasKey("a"));
        Assert.True(host.Log.Contains("is corrupt", LogLevel.Error));
        // The name ends in a varying part, so the file is found by pattern; exactly one copy may
        // exist, with the content unchanged.
        var aside = Directory.GetFiles(folder, "settings.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [SkippableFact]
    public void A_corrupt_settings_file_that_cannot_be_moved_aside_is_left_in_place_and_read_as_empty()
    {
        var folder = Path.Combine(_root, "data", "profiles", "p");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, "{ not json");
        // The lock comes after the file is written, since the folder then refuses new and renamed
        // entries. It is released when the method ends, before Dispose deletes the folder.
        using var locked = TestSupport.ReadOnlyFolder.TryLock(folder);
        Skip.If(locked is null, "This machine cannot make a folder read-only (chattr needs root on ext4).");

        var clock = new SystemDeviceClock();
        var log = new EngineLog(null, console: false, clock);
        // The store is built alone because a whole host also keeps its tavirel.log in this folder,
        // which is now read-only.
        var store = new SettingsStore(file, log, clock);

        Assert.False(store.HasKey("a"));
        Assert.True(log.Contains("is corrupt", LogLevel.Error));
        Assert.Equal("{ not json", File.ReadAllText(file));
        Assert.Empty(Directory.GetFiles(folder, "settings.json.corrupt-*"));
    }

    [Fact]
    public void Temp_files_left_by_a_killed_save_are_removed_at_the_next_start_and_nothing_else()
    {
        var folder = Path.Combine(_root, "data", "profiles", "p");
        Directory.CreateDirectory(folder);
        var guid = Guid.NewGuid().ToString("N");
        string[] leftovers = [$".settings.json.{guid}.tmp", $"cloud-user.json.{guid}.tmp"];
        // Near misses that must survive: a .tmp name without a guid, a guid name that does not end
        // in .tmp, and an ordinary file.
        string[] kept = ["notes.tmp", $"x.{guid}.tmp.bak", "UnlikedNames.json"];
        foreach (var name in leftovers.Concat(kept))
        {
            File.WriteAllText(Path.Combine(folder, name), "half");
        }

        using var host = NewHost();

        // The host's own log is left out, and both sides are sorted because GetFiles promises no
        // order.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n != "tavirel.log").Order(StringComparer.Ordinal));
        Assert.True(host.Log.Contains("Removed 2 temporary file(s)", LogLevel.Info));
    }

    [Fact]
    public void An_atomic_write_that_fails_leaves_the_old_file_intact()
    {
        Directory.CreateDirectory(_root);
        var path = Path.Combine(_root, "data.json");
        AtomicFile.WriteAllText(path, "old");
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            // Some bytes go out before the failure, so a write straight into data.json would have
            // destroyed "old".
            stream.Write("new but hal"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        // A single file means the failed write left no temporary file behind either.
        Assert.Single(Directory.GetFiles(_root));
    }

    [Fact]
    public void Json_is_compact_and_uses_field_names()
    {
        Assert.Equal("{\"RejectedNameIds\":[3,1]}", Json.ToJson(new Passes { RejectedNameIds = [3, 1] }));
        Assert.Equal([3, 1], Json.FromJson<Passes>("{\"RejectedNameIds\":[3,1]}")!.RejectedNameIds);
    }

    [Fact]
    public void Text_resources_strip_the_bom_and_refuse_paths_outside_the_assets()
    {
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Resources"));
        // The encoding writes a byte order mark and the text begins with another, so the file
        // holds two. Dropping only the encoding's mark would leave one in front of the "Î".
        File.WriteAllText(Path.Combine(assets, "Resources", "regions.txt"), "\uFEFFÎle-de-France", new System.Text.UTF8Encoding(true));
        using var host = new HeadlessHost(HeadlessHost.CreateOptions(_root, assetsPath: assets));
        Assert.Equal("Île-de-France", host.Resources.Load("regions"));
        // A path that climbs out of the assets gives null, just as a missing resource does, rather
        // than an exception.
        Assert.Null(host.Resources.Load("../secret"));
        Assert.Null(host.Resources.Load("missing"));
    }

    [Theory]
    [InlineData("fr-FR", "fr")]
    [InlineData("fr-CA", "fr")]
    [InlineData("en-US", "en")]
    [InlineData("de-DE", "en")]
    public void The_selected_locale_follows_the_system_culture_when_unset(string culture, string expected)
    {
        var assets = Path.Combine(_root, "assets");
        // Only these two locales exist, so fr-CA has to match on its language alone and de-DE has
        // to fall back to en.
        foreach (var code in new[] { "en", "fr" })
        {
            Directory.CreateDirectory(Path.Combine(assets, "Localization", code));
            File.WriteAllText(Path.Combine(assets, "Localization", code, "T.json"), $"{{\"k\":\"{code}\"}}");
        }

        using var host = new HeadlessHost(HeadlessHost.CreateOptions(_root, culture: System.Globalization.CultureInfo.GetCultureInfo(culture), assetsPath: assets));
        Assert.Equal(expected, host.Localization.SelectedLocale!.Code);
        Assert.Equal(expected, host.Localization.GetTable("T")!.GetEntry("k")!.LocalizedValue);
        // The locale and its tables can be read before the first frame, but IsInitialized turns
        // true only once the host has stepped.
        Assert.False(host.Localization.IsInitialized);
        host.Step();
        Assert.True(host.Localization.IsInitialized);
    }

    [Fact]
    public void Profile_names_cannot_escape_the_profiles_folder()
    {
        Assert.Throws<ArgumentException>(() => new ProfileFolders("../x", "/tmp/a", "/tmp/b"));
        Assert.Throws<ArgumentException>(() => new ProfileFolders("", "/tmp/a", "/tmp/b"));
        var env = new Dictionary<string, string?> { ["TAVIREL_HOME"] = "/srv/t" };
        // The environment is passed in as a lookup, so the test changes no variable of the process
        // that runs it.
        var folders = ProfileFolders.ForProfile("alice", k => env.GetValueOrDefault(k));
        Assert.Equal("/srv/t/data/profiles/alice", folders.PersistentDataPath);
        Assert.Equal("/srv/t/cache/profiles/alice", folders.TemporaryCachePath);
    }

    [Fact]
    public void Only_mail_and_web_addresses_are_opened()
    {
        using var host = NewHost();
        host.OpenUrl("mailto:a@b.c?subject=x");
        // The refused links stand between the accepted ones, which shows that a refusal neither
        // throws nor stops later links.
        host.OpenUrl("file:///etc/passwd");
        host.OpenUrl("javascript:alert(1)");
        host.OpenUrl("https://example.org/");
        Assert.Equal(new[] { "mailto:a@b.c?subject=x", "https://example.org/" }, host.RecordedUrls!.Opened);
    }

    public sealed class Passes
    {
        /// <summary>
        /// A public field rather than a property, because the JSON test checks that fields are
        /// written and read under their own names.
        /// </summary>
        public List<int> RejectedNameIds = new();
    }
}
