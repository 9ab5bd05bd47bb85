/*
 * Gathers the curated names from CSV files into one checked list. Read first resolves every path
 * to files, then pulls rows through ReadFile, which checks the header and passes each record to
 * ReadRow for the field checks. Uniqueness is checked in Read because it spans all files. The
 * first problem stops everything with a BuildError, so a returned list has passed every check.
 */
using System.Globalization;
using Tavirel.Catalogue;

namespace Tavirel.CatalogueBuilder;

/// <summary>One curated name, with where it was read for error messages.</summary>
public sealed record NameDetail(int Id, string Prenom, string Genre, string Origine, string Signifie, string File, int Line);

/// <summary>Reads the curated details CSV files (several are merged into one list).</summary>
public static class NameDetails
{
    public const string Header = "prenomId,prenom,genre,origine,signifie";

    /// <summary>
    /// Each path is a CSV file or a folder whose *.csv files are read in name order.
    /// Ids and names must be unique across everything read.
    /// </summary>
    public static List<NameDetail> Read(IEnumerable<string> paths)
    {
        var files = new List<string>();
        foreach (string path in paths)
        {
            if (Directory.Exists(path))
            {
                // Directory.GetFiles promises no order; ordinal sorting makes the merge, and which
                // of two duplicates is reported, the same on every machine.
                var inFolder = Directory.GetFiles(path, "*.csv").Order(StringComparer.Ordinal).ToList();
                if (inFolder.Count == 0)
                    throw new BuildError(path, null, "the folder holds no .csv details file");
                files.AddRange(inFolder);
            }
            else if (File.Exists(path))
            {
                files.Add(path);
            }
            else
            {
                throw new BuildError(path, null, "no such details file or folder");
            }
        }

        var details = new List<NameDetail>();
        var byId = new Dictionary<int, NameDetail>();
        var byName = new Dictionary<string, NameDetail>(StringComparer.Ordinal);
        // Distinct compares path text, so a file given twice in the same spelling is read once;
        // under two spellings its rows meet the duplicate check.
        foreach (string file in files.Distinct())
        {
            foreach (var detail in ReadFile(file))
            {
                if (byId.TryGetValue(detail.Id, out var sameId))
                    throw new BuildError(file, detail.Line, $"duplicate prenomId {detail.Id} (already used by \"{sameId.Prenom}\" at {sameId.File}:{sameId.Line})");
                // Names are compared by their folded key, so two different spellings can clash;
                // the message shows both.
                if (byName.TryGetValue(NameKey.Fold(detail.Prenom), out var sameName))
                    throw new BuildError(file, detail.Line, $"duplicate name \"{detail.Prenom}\" (already listed as \"{sameName.Prenom}\" at {sameName.File}:{sameName.Line})");
                byId.Add(detail.Id, detail);
                byName.Add(NameKey.Fold(detail.Prenom), detail);
                details.Add(detail);
            }
        }
        return details;
    }

    private static IEnumerable<NameDetail> ReadFile(string file)
    {
        bool headerSeen = false;
        foreach (var record in Csv.Parse(Csv.ReadUtf8(file), file))
        {
            if (!headerSeen)
            {
                // Csv.Parse skips blank lines, so this is the first record with content. The
                // comparison is exact, including case, spaces and column order.
                if (string.Join(",", record.Fields) != Header)
                    throw new BuildError(file, record.Line, $"the first line must be exactly {Header}");
                headerSeen = true;
                continue;
            }
            yield return ReadRow(file, record);
        }
        // Reached without a header only when the file has no records at all; a file with just the
        // header is accepted and adds no names.
        if (!headerSeen)
            throw new BuildError(file, 1, $"the file is empty; its first line must be {Header}");
    }

    private static NameDetail ReadRow(string file, CsvRecord record)
    {
        var fields = record.Fields;
        int line = record.Line;
        if (fields.Count != 5)
            throw new BuildError(file, line, $"expected 5 fields ({Header}), found {fields.Count}");
        foreach (string field in fields)
        {
            // Quoted fields may hold line breaks in CSV, but not here. The check precedes the
            // trimming, so a trailing break is refused too.
            if (field.Contains('\n') || field.Contains('\r'))
                throw new BuildError(file, line, "a field holds a line break");
        }

        // NumberStyles.None admits digits only, so "+5" and "1,000" fail, as does 2147483648,
        // which overflows an int. "0" parses and is stopped by the second test.
        if (!int.TryParse(fields[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id <= 0)
            throw new BuildError(file, line, $"prenomId \"{fields[0]}\" is not a positive whole number");

        string prenom = fields[1].Trim();
        if (prenom.Length == 0)
            throw new BuildError(file, line, "the name (prenom) is empty");

        string genre = fields[2].Trim();
        // An empty gender is allowed: CatalogueComposer derives it from the counts, or fails with
        // this row's file and line.
        if (genre.Length > 0 && !CatalogueLabels.IsKnownGender(genre))
            throw new BuildError(file, line, $"unknown gender \"{genre}\" (expected one of: {string.Join(" | ", CatalogueLabels.Genders)})");

        var labels = CatalogueLabels.SplitOrigins(fields[3]);
        foreach (string label in labels)
        {
            if (!CatalogueLabels.IsKnownOrigin(label))
                throw new BuildError(file, line, label.Length == 0
                    ? $"empty origin label in \"{fields[3]}\""
                    : $"unknown origin label \"{label}\" (expected labels from: {string.Join(" | ", CatalogueLabels.Origins)})");
        }
        // Runs after the label check, so a repeated label is known to be a valid one.
        var repeated = labels.GroupBy(l => l).FirstOrDefault(g => g.Count() > 1);
        if (repeated is not null)
            throw new BuildError(file, line, $"origin label \"{repeated.Key}\" is given twice");

        // Origins are joined again from the checked labels in the order given. The meaning is the
        // one text field that may be empty without further handling.
        return new NameDetail(id, prenom, genre, string.Join(",", labels), fields[4].Trim(), file, line);
    }
}
