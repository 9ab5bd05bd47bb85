/*
 * Holds one catalogue row as plain settable properties, which NameCatalogue fills through Dapper
 * when it maps a query result. The counts sit in one property per year because each is a column of
 * its own; CountIn turns a year number into the matching property, and YearCounts gathers them all
 * into a dictionary through it. CatalogueColumns builds its expected column list from these
 * property names and the two year constants, so the constants, the year properties and the switch
 * in CountIn have to change together.
 */
namespace Tavirel.Catalogue;

/// <summary>
/// One row of the catalogue table of the same name. Property names are the column names:
/// the mapper matches them by name, so their spelling must not change.
/// </summary>
#pragma warning disable IDE1006 // names follow the table's columns
public class noms_complets
#pragma warning restore IDE1006
{
    public const int FirstYear = 1980;
    /// <summary>
    /// Inclusive. Raising it alone compiles, but CountIn would answer 0 for the added year through
    /// its default arm, and CatalogueColumns would expect a column that has no property here. A new
    /// year also needs its own property and switch arm.
    /// </summary>
    public const int LastYear = 2040;

    /// <summary>
    /// Null until YearCounts is first read, so rows whose dictionary nobody asks for never pay for
    /// building one.
    /// </summary>
    private Dictionary<int, int>? _yearCounts;

    public int prenomId { get; set; }
    /// <summary>
    /// The text properties start as "" so that a column absent from the result still reads as text.
    /// NameCatalogue also replaces nulls with "" after mapping, since callers split or compare
    /// these values without a null check.
    /// </summary>
    public string prenom { get; set; } = "";
    public string genre { get; set; } = "";
    public string origine { get; set; } = "";
    public string signifie { get; set; } = "";
    /// <summary>
    /// CatalogueColumns takes this name through nameof, so a rename would still compile, but a file
    /// that keeps the old column would then be reported as lacking it and the value would stay 0.
    /// </summary>
    public float moyenne_3_dernieres_annnees { get; set; }
    public string popularite_texte { get; set; } = "";
    /// <summary>
    /// A 0 may be a stored value or merely the default left when the column is absent or NULL; the
    /// row does not record which.
    /// </summary>
    public int popularite_rang { get; set; }
    public float moyenne_20_dernieres_annnees { get; set; }
    public float moyenne_depuis_1980 { get; set; }
    /// <summary>
    /// From here on, each year property is named "an" plus four digits, the form
    /// CatalogueColumns.YearColumn produces.
    /// </summary>
    public int an1980 { get; set; }
    public int an1981 { get; set; }
    public int an1982 { get; set; }
    public int an1983 { get; set; }
    public int an1984 { get; set; }
    public int an1985 { get; set; }
    public int an1986 { get; set; }
    public int an1987 { get; set; }
    public int an1988 { get; set; }
    public int an1989 { get; set; }
    public int an1990 { get; set; }
    public int an1991 { get; set; }
    public int an1992 { get; set; }
    public int an1993 { get; set; }
    public int an1994 { get; set; }
    public int an1995 { get; set; }
    public int an1996 { get; set; }
    public int an1997 { get; set; }
    public int an1998 { get; set; }
    public int an1999 { get; set; }
    public int an2000 { get; set; }
    public int an2001 { get; set; }
    public int an2002 { get; set; }
    public int an2003 { get; set; }
    public int an2004 { get; set; }
    public int an2005 { get; set; }
    public int an2006 { get; set; }
    public int an2007 { get; set; }
    public int an2008 { get; set; }
    public int an2009 { get; set; }
    public int an2010 { get; set; }
    public int an2011 { get; set; }
    public int an2012 { get; set; }
    public int an2013 { get; set; }
    public int an2014 { get; set; }
    public int an2015 { get; set; }
    public int an2016 { get; set; }
    public int an2017 { get; set; }
    public int an2018 { get; set; }
    public int an2019 { get; set; }
    public int an2020 { get; set; }
    public int an2021 { get; set; }
    public int an2022 { get; set; }
    public int an2023 { get; set; }
    public int an2024 { get; set; }
    public int an2025 { get; set; }
    public int an2026 { get; set; }
    public int an2027 { get; set; }
    public int an2028 { get; set; }
    public int an2029 { get; set; }
    public int an2030 { get; set; }
    public int an2031 { get; set; }
    public int an2032 { get; set; }
    public int an2033 { get; set; }
    public int an2034 { get; set; }
    public int an2035 { get; set; }
    public int an2036 { get; set; }
    public int an2037 { get; set; }
    public int an2038 { get; set; }
    public int an2039 { get; set; }
    public int an2040 { get; set; }

    /// <summary>
    /// Year → count for 1980..2040 in ascending order. Built on first read and kept:
    /// later changes to the year properties do not show in it.
    /// </summary>
    public IReadOnlyDictionary<int, int> YearCounts => _yearCounts ??= BuildYearCounts();

    /// <summary>The count of a year from 1980 to 2040; 0 for any other year.</summary>
    public int CountIn(int year) => year switch
    {
        1980 => an1980,
        1981 => an1981,
        1982 => an1982,
        1983 => an1983,
        1984 => an1984,
        1985 => an1985,
        1986 => an1986,
        1987 => an1987,
        1988 => an1988,
        1989 => an1989,
        1990 => an1990,
        1991 => an1991,
        1992 => an1992,
        1993 => an1993,
        1994 => an1994,
        1995 => an1995,
        1996 => an1996,
        1997 => an1997,
        1998 => an1998,
        1999 => an1999,
        2000 => an2000,
        2001 => an2001,
        2002 => an2002,
        2003 => an2003,
        2004 => an2004,
        2005 => an2005,
        2006 => an2006,
        2007 => an2007,
        2008 => an2008,
        2009 => an2009,
        2010 => an2010,
        2011 => an2011,
        2012 => an2012,
        2013 => an2013,
        2014 => an2014,
        2015 => an2015,
        2016 => an2016,
        2017 => an2017,
        2018 => an2018,
        2019 => an2019,
        2020 => an2020,
        2021 => an2021,
        2022 => an2022,
        2023 => an2023,
        2024 => an2024,
        2025 => an2025,
        2026 => an2026,
        2027 => an2027,
        2028 => an2028,
        2029 => an2029,
        2030 => an2030,
        2031 => an2031,
        2032 => an2032,
        2033 => an2033,
        2034 => an2034,
        2035 => an2035,
        2036 => an2036,
        2037 => an2037,
        2038 => an2038,
        2039 => an2039,
        2040 => an2040,
        _ => 0,
    };

    /// <summary>
    /// Runs at most once per row in ordinary use, and copies the values as they stand, so it should
    /// be reached only after the mapper has filled the row.
    /// </summary>
    private Dictionary<int, int> BuildYearCounts()
    {
        // Both end years count, hence the + 1: 2040 - 1980 + 1 = 61 entries, which avoids resizing
        // while filling.
        var counts = new Dictionary<int, int>(LastYear - FirstYear + 1);
        for (var year = FirstYear; year <= LastYear; year++)
        {
            // Years with a count of 0 are stored too, so a lookup inside the range always finds a
            // key. Adding in ascending order, with no removals, is what gives readers the years in
            // order.
            counts[year] = CountIn(year);
        }

        return counts;
    }
}
