/*
 * Supplies catalogue tests with data and with a view of the queries made. CatalogueFixture writes
 * rows into a real SQLite file, which a host can then open from its assets folder.
 * RecordingDbManager stands where the normal catalogue component would and notes each query before
 * passing it on.
 */
using Microsoft.Data.Sqlite;
using Tavirel.App.Catalogue;
using Tavirel.Catalogue;
using Tavirel.Engine;
using Tavirel.TestSupport;

namespace Tavirel.App.Tests.Support;

/// <summary>A row of a test catalogue.</summary>
public sealed record FixtureName(int Id, string Prenom, string Genre = "Fille", string Origine = "Français", int Rang = 0);

/// <summary>Writes a real SQLite catalogue into an assets folder for a test host.</summary>
public static class CatalogueFixture
{
    public static string Write(string assetsFolder, IEnumerable<FixtureName> names, string fileName = "Catalogue.db")
    {
        Directory.CreateDirectory(assetsFolder);
        var path = Path.Combine(assetsFolder, fileName);
        // Without pooling, disposing the connection really closes the file, so a test can open or
        // delete it afterwards.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        CatalogueTable.Create(connection);

        // One transaction covers the inserts, which spares a disk sync per row for large
        // catalogues. An exception before the commit rolls the rows back, leaving an empty table.
        using var tx = connection.BeginTransaction();
        foreach (var n in names)
        {
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO noms_complets (prenomId, prenom, genre, origine, signifie, popularite_texte, popularite_rang) VALUES ($i, $p, $g, $o, 'sens', 'Rare', $r)";
            insert.Parameters.AddWithValue("$i", n.Id);
            insert.Parameters.AddWithValue("$p", n.Prenom);
            insert.Parameters.AddWithValue("$g", n.Genre);
            insert.Parameters.AddWithValue("$o", n.Origine);
            insert.Parameters.AddWithValue("$r", n.Rang);
            insert.ExecuteNonQuery();
        }

        tx.Commit();
        return path;
    }

    /// <summary>Many plain names: "Nom1" … with ids from <paramref name="firstId"/>.</summary>
    public static IEnumerable<FixtureName> Many(int count, int firstId = 1, string origine = "Divers") =>
        Enumerable.Range(firstId, count).Select(i => new FixtureName(i, "Nom" + i, "Fille", origine));
}

/// <summary>The catalogue component, recording every query it runs.</summary>
public sealed class RecordingDbManager : dbManager
{
    public List<(string Sql, object?[] Args)> Queries { get; } = new();

    public override List<noms_complets> Query(string sql, params object?[]? args)
    {
        // Recorded before running, so a query that throws is listed too. A null argument list is
        // stored as an empty array, so tests can read Args without a null check, while the base
        // method still gets the value as passed.
        Queries.Add((sql, args ?? []));
        return base.Query(sql, args);
    }
}
