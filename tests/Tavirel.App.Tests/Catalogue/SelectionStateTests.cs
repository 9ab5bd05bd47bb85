/*
 * Checks what DataManager keeps from one session to the next: the filters, held in the host's
 * settings, and the rejected name ids, held in a JSON file in the profile's folder. A test gets a
 * hub on a headless host from Start, drives it directly, then looks at the hub, the file or the
 * log. Starting a second host on the same root plays the part of an app restart, so the folder
 * under _root carries the state between the two.
 */
using Tavirel.App.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Catalogue;

public sealed class SelectionStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the GUID keeps one theory row from finding the
    /// passes file another row wrote.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>
    /// The "p" here must match the profile given in Start, or the tests would look at a file the
    /// hub does not use.
    /// </summary>
    private string PassesPath => Path.Combine(_root, "data", "profiles", "p", PassesFile.FileName);

    private (HeadlessHost Host, DataManager Hub) Start()
    {
        var host = new HeadlessHost(HeadlessHost.CreateOptions(_root, "p"));
        DataManager hub = null!;
        host.LoadScene(() => hub = new GameObject("DataManager").AddComponent<DataManager>());
        return (host, hub);
    }

    [Fact]
    public void A_first_start_has_no_filters_and_no_passes()
    {
        var (host, hub) = Start();
        using (host)
        {
            hub.LoadFilters();
            hub.LoadNotLikedNameIdsFromJSON();
            // An unset text filter reads as an empty string, while an unset length reads as null.
            Assert.Equal(("", "", "", "", ""), (hub.GenreFilter, hub.OrigineFilter, hub.NameContainsFilter, hub.NameStartsWithFilter, hub.NameEndsWithFilter));
            Assert.Null(hub.NameLengthMinFilter);
            Assert.Null(hub.NameLengthMaxFilter);
            Assert.Empty(hub.RejectedNameIds);
            Assert.Null(hub.currentUserId);
        }
    }

    [Fact]
    public void Filters_survive_a_restart_and_an_absent_length_deletes_its_key()
    {
        var (host, hub) = Start();
        using (host)
        {
            hub.SetGenreFilter("Fille");
            hub.SetOrigineFilter("Grec");
            hub.SetNameContainsFilter("é");
            hub.SetNameStartsWithFilter("Z");
            hub.SetNameEndsWithFilter("e");
            // The minimum is above the maximum, and both must come back as set, neither swapped
            // nor clamped.
            hub.SetNameLengthMinFilter(9);
            hub.SetNameLengthMaxFilter(4);
        }

        // The first host is disposed by now, so the values can come only from what was persisted
        // under the same root and profile.
        var (again, hub2) = Start();
        using (again)
        {
            hub2.LoadFilters();
            Assert.Equal(("Fille", "Grec", "é", "Z", "e", 9, 4),
                (hub2.GenreFilter, hub2.OrigineFilter, hub2.NameContainsFilter, hub2.NameStartsWithFilter, hub2.NameEndsWithFilter, hub2.NameLengthMinFilter, hub2.NameLengthMaxFilter));
            // Null removes the key instead of storing a marker value, and LoadFilters turns the
            // missing key back into null.
            hub2.SetNameLengthMinFilter(null);
            Assert.False(again.Settings.HasKey(DataManager.NameLengthMinFilterKey));
            hub2.LoadFilters();
            Assert.Null(hub2.NameLengthMinFilter);
        }
    }

    /// <summary>
    /// Null content means no file, which is a normal first start and not damage. Empty, truncated
    /// or non-JSON text counts as damage, and so does a null document or list. A leading byte order
    /// mark is accepted, and [3,1,3] collapses to 1 and 3.
    /// </summary>
    [Theory]
    [InlineData(null, new int[0], false)]
    [InlineData("", new int[0], true)]
    [InlineData("{\"RejectedNameIds\":[3,", new int[0], true)]
    [InlineData("null", new int[0], true)]
    [InlineData("{\"RejectedNameIds\":null}", new int[0], true)]
    [InlineData("hello", new int[0], true)]
    [InlineData("{\"RejectedNameIds\":[3,1,3]}", new[] { 1, 3 }, false)]
    [InlineData("\uFEFF{\"RejectedNameIds\":[7]}", new[] { 7 }, false)]
    public void Passes_file_contents(string? content, int[] expected, bool damaged)
    {
        if (content is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PassesPath)!);
            File.WriteAllText(PassesPath, content);
        }

        var (host, hub) = Start();
        using (host)
        {
            hub.LoadNotLikedNameIdsFromJSON();
            // Both sides are sorted because the order of the loaded ids is not under test here.
            Assert.Equal(expected.Order(), hub.RejectedNameIds.Order());
            Assert.Equal(damaged, host.Log.Contains("is damaged", LogLevel.Error));
            if (damaged)
            {
                // Kept aside for inspection; the next pass writes a fresh file instead of overwriting it.
                Assert.False(File.Exists(PassesPath));
                Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PassesPath)!, PassesFile.FileName + ".corrupt-*"));
            }
        }
    }

    [Fact]
    public void The_passes_file_is_written_in_the_compact_form()
    {
        var (host, hub) = Start();
        using (host)
        {
            hub.SaveUserChoice(3, false);
            hub.SaveUserChoice(1, false);
            hub.SaveUserChoice(8, true);
            hub.SaveNotLikedNameIdsToJSON();
            // The ids stand in the order they were passed, 3 before 1, and the liked 8 is left
            // out.
            Assert.Equal("{\"RejectedNameIds\":[3,1]}", File.ReadAllText(PassesPath));

            hub.ClearUnlikes();
            Assert.False(File.Exists(PassesPath));
        }
    }

    [Fact]
    public void A_failed_write_is_a_warning_and_keeps_the_passes_in_memory()
    {
        Directory.CreateDirectory(PassesPath); // a folder where the file should be: the rename fails
        var (host, hub) = Start();
        using (host)
        {
            hub.SaveUserChoice(4, false);
            hub.SaveNotLikedNameIdsToJSON();
            Assert.True(host.Log.Contains("could not be written", LogLevel.Warning));
            Assert.Contains(4, hub.RejectedNameIds);
            // The temporary file must be gone too, not just the rename reported as failed.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PassesPath)!, ".*.tmp"));
        }
    }
}
