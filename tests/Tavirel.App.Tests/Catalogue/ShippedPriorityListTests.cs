/*
 * Checks the priority list in the assets folder against the catalogue a headless host opens: each
 * listed id must belong to a row.
 */
using Tavirel.App.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Catalogue;

public sealed class ShippedPriorityListTests
{
    [Fact]
    public void Every_priority_id_names_a_shipped_catalogue_row()
    {
        using var host = HeadlessHost.Create();
        var list = CustomPriorityList.Load(Path.Combine(AppContext.BaseDirectory, "assets", CustomPriorityList.DefaultFileName), host.Log);
        Assert.NotNull(list);
        DataManager hub = null!;
        host.LoadScene(() =>
        {
            var go = new GameObject("DataManager");
            hub = go.AddComponent<DataManager>();
            hub.dbManager = go.AddComponent<dbManager>();
        });
        var ids = hub.dbManager!.AllRows().Select(r => r.prenomId).ToHashSet();
        // The floor on distinct ids makes a catalogue that is empty or cut short fail here, before
        // the ids are compared.
        Assert.True(ids.Count >= 1500);
        Assert.All(list!.GetCustomPriorityNameIds(), id => Assert.Contains(id, ids));
    }
}
