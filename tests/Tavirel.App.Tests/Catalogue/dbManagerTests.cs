/*
 * Checks that dbManager opens Catalogue.db from the host's assets folder, and how it behaves when
 * the file is missing or the component is copied. Load creates the component during a scene load,
 * and the tests then read through it inside host.Enter().
 */
using Tavirel.App.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Catalogue;

public sealed class dbManagerTests
{
    private static dbManager Load(HeadlessHost host)
    {
        dbManager? manager = null;
        host.LoadScene(() => manager = new GameObject("Catalogue").AddComponent<dbManager>());
        return manager!;
    }

    [Fact]
    public void Opens_the_shipped_catalogue_from_the_assets_folder()
    {
        using var host = HeadlessHost.Create();
        var manager = Load(host);

        using (host.Enter())
        {
            var all = manager.AllRows().ToList();
            Assert.NotEmpty(all);
            var first = all[0];
            // Two values of different types are bound, so the row comes back only if each reaches
            // its own placeholder in order.
            Assert.Equal([first.prenomId], manager.Query("SELECT * FROM noms_complets WHERE prenomId = ? AND prenom = ?", first.prenomId, first.prenom).Select(r => r.prenomId));
        }
        Assert.DoesNotContain(host.Log.Lines, line => line.Level == LogLevel.Error);
    }

    [Fact]
    public void A_missing_catalogue_is_an_error_in_the_log_and_an_empty_catalogue()
    {
        // This folder is not created, so the catalogue cannot be found.
        string assets = Path.Combine(Path.GetTempPath(), "tavirel-no-assets-" + Guid.NewGuid().ToString("N"));
        using var host = HeadlessHost.Create(assetsPath: assets);
        var manager = Load(host);

        using (host.Enter())
        {
            Assert.Empty(manager.AllRows());
            Assert.Empty(manager.Query("SELECT * FROM noms_complets WHERE genre LIKE ?", "%Fille%"));
        }
        // Two reads were made, yet one error is expected: the failure is not logged again for each
        // query.
        var error = Assert.Single(host.Log.Lines, line => line.Level == LogLevel.Error);
        Assert.Contains(Path.Combine(assets, "Catalogue.db"), error.Message);
    }

    [Fact]
    public void A_copy_keeps_reading_after_the_original_is_destroyed()
    {
        using var host = HeadlessHost.Create();
        var original = Load(host);
        dbManager copy;
        using (host.Enter())
        {
            copy = Component.Instantiate(original);
            Component.Destroy(original.GameObject);
        }
        // The step gives the destruction time to take effect, so the read below shows that the
        // copy does not depend on anything the original releases.
        host.Step();

        using (host.Enter())
            Assert.NotEmpty(copy.AllRows());
    }
}
