using Microsoft.Data.Sqlite;

namespace Tavirel.Catalogue.Tests;

/// <summary>
/// Writes small catalogue files for the tests. The column names are spelt out here on purpose,
/// apart from the record, so a misspelt property shows up as a column that does not map.
/// </summary>
internal static class FixtureCatalogue
{
    public static readonly string[] Columns =
    [
        "prenomId", "prenom", "genre", "origine", "signifie",
        "moyenne_3_dernieres_annnees", "popularite_texte", "popularite_rang",
        "moyenne_20_dernieres_annnees", "moyenne_depuis_1980",
        .. Enumerable.Range(1980, 61).Select(year => "an" + year),
    ];

    public static string TypeOf(string column) => column switch
    {
        "prenom" or "genre" or "origine" or "signifie" or "popularite_texte" => "TEXT",
        "moyenne_3_dernieres_annnees" or "moyenne_20_dernieres_annnees" or "moyenne_depuis_1980" => "REAL",
        _ => "INTEGER",
    };

    /// <summary>Creates the table and inserts each row (column → value; absent columns stay NULL).</summary>
    public static string Write(string path, params IReadOnlyDictionary<string, object?>[] rows)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE noms_complets (" +
                string.Join(", ", Columns.Select(c => c + " " + TypeOf(c) + (c == "prenomId" ? " PRIMARY KEY" : ""))) + ")";
            create.ExecuteNonQuery();
        }
        foreach (var row in rows)
        {
            using var insert = connection.CreateCommand();
            var names = row.Keys.ToArray();
            insert.CommandText = $"INSERT INTO noms_complets ({string.Join(", ", names)}) VALUES ({string.Join(", ", names.Select((_, i) => "$v" + i))})";
            for (int i = 0; i < names.Length; i++)
                insert.Parameters.AddWithValue("$v" + i, row[names[i]] ?? DBNull.Value);
            insert.ExecuteNonQuery();
        }
        return path;
    }

    /// <summary>A row with every text column set, for tests that only care about a few fields.</summary>
    public static Dictionary<string, object?> Row(int id, string prenom, string genre = "Fille", string origine = "Français", int rang = 0) => new()
    {
        ["prenomId"] = id,
        ["prenom"] = prenom,
        ["genre"] = genre,
        ["origine"] = origine,
        ["signifie"] = "sens de " + prenom,
        ["popularite_texte"] = "Rare",
        ["popularite_rang"] = rang,
    };
}
