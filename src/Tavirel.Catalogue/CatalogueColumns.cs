/*
 * Derives the expected column list of the catalogue table from noms_complets: ten named columns
 * first, then one per year. NameCatalogue compares Names with the columns a file really has and
 * reports those that are absent.
 */
namespace Tavirel.Catalogue;

/// <summary>The columns of the catalogue table, in record order, with their SQLite types.</summary>
public static class CatalogueColumns
{
    public static readonly IReadOnlyList<(string Name, string SqlType)> All = Build();

    /// <summary>
    /// Must stay below All: static fields initialise in textual order, so placed above it this
    /// would read a null All.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = All.Select(column => column.Name).ToArray();

    /// <summary>
    /// 1980 gives "an1980", which must equal the year property's name in noms_complets.
    /// </summary>
    public static string YearColumn(int year) => "an" + year.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    private static (string, string)[] Build()
    {
        var columns = new List<(string, string)>
        {
            (nameof(noms_complets.prenomId), "INTEGER"),
            (nameof(noms_complets.prenom), "TEXT"),
            (nameof(noms_complets.genre), "TEXT"),
            (nameof(noms_complets.origine), "TEXT"),
            (nameof(noms_complets.signifie), "TEXT"),
            (nameof(noms_complets.moyenne_3_dernieres_annnees), "REAL"),
            (nameof(noms_complets.popularite_texte), "TEXT"),
            (nameof(noms_complets.popularite_rang), "INTEGER"),
            (nameof(noms_complets.moyenne_20_dernieres_annnees), "REAL"),
            (nameof(noms_complets.moyenne_depuis_1980), "REAL"),
        };
        // Both ends are included, so 1980 to 2040 adds 61 columns.
        for (int year = noms_complets.FirstYear; year <= noms_complets.LastYear; year++)
            columns.Add((YearColumn(year), "INTEGER"));
        return columns.ToArray();
    }
}
