using Tavirel.Catalogue;

namespace Tavirel.CatalogueBuilder.Tests;

/// <summary>The shipped catalogue must be rebuilt whenever the details files change.</summary>
public sealed class ShippedDetailsTests
{
    [Fact]
    public void The_shipped_catalogue_carries_every_name_of_the_details_files_as_written()
    {
        var details = NameDetails.Read([Path.Combine(RepoPaths.Root, "tools", "Tavirel.CatalogueBuilder", "data")]);
        using var catalogue = new NameCatalogue(RepoPaths.ShippedCatalogue);
        var rows = catalogue.AllRows().ToDictionary(r => r.prenomId);

        Assert.Equal(details.Select(d => d.Id).Order(), rows.Keys.Order());
        foreach (var detail in details)
        {
            var row = rows[detail.Id];
            Assert.Equal((detail.Prenom, detail.Origine, detail.Signifie), (row.prenom, row.origine, row.signifie));
            if (detail.Genre.Length > 0)
                Assert.Equal(detail.Genre, row.genre);
        }
    }
}
