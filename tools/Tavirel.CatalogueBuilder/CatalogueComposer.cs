using Tavirel.Catalogue;

namespace Tavirel.CatalogueBuilder;

/// <summary>Joins the curated details with the yearly counts into catalogue rows.</summary>
public static class CatalogueComposer
{
    public const string UnrankedLabel = "Rare";

    /// <summary>
    /// The one gender label of every name given to both sexes. The settings' gender filter keeps
    /// rows whose gender is LIKE "%Garçon%" or "%Fille%", so only a label holding both words is
    /// kept under either choice; "Les deux" would fall under neither.
    /// </summary>
    public const string MixedGender = "Fille,Garçon";

    /// <summary>"Garçon" and "Fille" as they are; every form meaning both sexes becomes <see cref="MixedGender"/>.</summary>
    public static string ConsistentGender(string genre) => genre is "Garçon" or "Fille" ? genre : MixedGender;

    /// <summary>French popularity label for a rank (0 = unranked).</summary>
    public static string PopularityLabel(int rank) => rank switch
    {
        >= 1 and <= 10 => "Top 10",
        >= 11 and <= 100 => "Top 100",
        >= 101 and <= 300 => "Très populaire",
        >= 301 and <= 800 => "Populaire",
        _ => UnrankedLabel,
    };

    /// <summary>
    /// Gender from the shares of boys and girls when the details leave it empty.
    /// Null when there is no figure to decide from.
    /// </summary>
    public static string? GenderFromShares(long boys, long girls)
    {
        long total = boys + girls;
        if (total == 0)
            return null;
        double boyShare = (double)boys / total;
        return boyShare switch
        {
            >= 0.9 => "Garçon",
            <= 0.1 => "Fille",
            _ => MixedGender,
        };
    }

    public static List<noms_complets> Compose(IReadOnlyList<NameDetail> details, YearlyCounts counts)
    {
        // The windows are the most recent years of the input, the same for every name, so that a
        // name missing from a recent year counts 0 there instead of shifting its window back.
        int[] years = counts.Years.OrderDescending().ToArray();
        int[] last3 = years.Take(3).ToArray();
        int[] last20 = years.Take(20).ToArray();

        var rows = new List<noms_complets>(details.Count);
        var last3Sums = new Dictionary<noms_complets, long>(ReferenceEqualityComparer.Instance);
        foreach (var detail in details.OrderBy(d => d.Id))
        {
            string genre = detail.Genre.Length > 0 ? ConsistentGender(detail.Genre) : "";
            if (genre.Length == 0)
            {
                long boys = 0, girls = 0;
                foreach (int year in years)
                {
                    var (b, g) = counts.Get(detail.Prenom, year);
                    boys += b;
                    girls += g;
                }
                genre = GenderFromShares(boys, girls)
                    ?? throw new BuildError(detail.File, detail.Line, $"the gender of \"{detail.Prenom}\" is empty and the counts have no figure to derive it from");
            }

            var row = new noms_complets
            {
                prenomId = detail.Id,
                prenom = detail.Prenom,
                genre = genre,
                origine = detail.Origine,
                signifie = detail.Signifie,
            };
            var perYear = new Dictionary<int, long>();
            for (int year = noms_complets.FirstYear; year <= noms_complets.LastYear; year++)
            {
                var (boys, girls) = counts.Get(detail.Prenom, year);
                long count = genre switch
                {
                    "Garçon" => boys,
                    "Fille" => girls,
                    _ => boys + girls,
                };
                if (count > int.MaxValue)
                    throw new BuildError(detail.File, detail.Line, $"the count of \"{detail.Prenom}\" for {year} does not fit a 32-bit integer");
                perYear[year] = count;
                SetYear(row, year, (int)count);
            }

            long sum3 = last3.Sum(y => perYear[y]);
            last3Sums[row] = sum3;
            row.moyenne_3_dernieres_annnees = Average(sum3, last3.Length);
            row.moyenne_20_dernieres_annnees = Average(last20.Sum(y => perYear[y]), last20.Length);
            row.moyenne_depuis_1980 = Average(years.Sum(y => perYear[y]), years.Length);
            rows.Add(row);
        }

        // Ranked on the integer sums (the divisor is shared) so equal averages share a rank exactly.
        var ranked = rows.Where(r => last3Sums[r] > 0).OrderByDescending(r => last3Sums[r]).ToList();
        for (int i = 0; i < ranked.Count; i++)
        {
            bool tiesPrevious = i > 0 && last3Sums[ranked[i]] == last3Sums[ranked[i - 1]];
            ranked[i].popularite_rang = tiesPrevious ? ranked[i - 1].popularite_rang : i + 1;
        }
        foreach (var row in rows)
            row.popularite_texte = PopularityLabel(row.popularite_rang);
        return rows;
    }

    private static float Average(long sum, int yearCount) => yearCount == 0 ? 0f : (float)((double)sum / yearCount);

    private static readonly Action<noms_complets, int>[] YearSetters = BuildYearSetters();

    private static void SetYear(noms_complets row, int year, int count) => YearSetters[year - noms_complets.FirstYear](row, count);

    private static Action<noms_complets, int>[] BuildYearSetters()
    {
        var setters = new Action<noms_complets, int>[noms_complets.LastYear - noms_complets.FirstYear + 1];
        for (int year = noms_complets.FirstYear; year <= noms_complets.LastYear; year++)
        {
            var property = typeof(noms_complets).GetProperty(CatalogueColumns.YearColumn(year))
                ?? throw new InvalidOperationException("noms_complets lacks the column for " + year);
            setters[year - noms_complets.FirstYear] = property.SetMethod!.CreateDelegate<Action<noms_complets, int>>();
        }
        return setters;
    }
}
