/*
 * Stores the composed rows in a new SQLite file and puts it in place only once it is complete.
 * Write prepares the folder and a temp name, WriteDatabase fills and closes the database, and the
 * move then replaces the old catalogue. The column list drives the table, the insert statement and
 * the property getters, so their order must stay the same in all three.
 */
using Microsoft.Data.Sqlite;
using Tavirel.Catalogue;

namespace Tavirel.CatalogueBuilder;

/// <summary>Writes the catalogue file whole: into a temp file beside it, then renamed over it.</summary>
public static class CatalogueWriter
{
    public static void Write(string outputPath, IReadOnlyList<noms_complets> rows)
    {
        // Made absolute so that a bare file name still has a parent folder. A root path, which has
        // none, is refused below as a folder.
        string fullPath = Path.GetFullPath(outputPath);
        if (Directory.Exists(fullPath))
            throw new BuildError(outputPath, null, "the output path is a folder");
        string folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);
        // Being in the target folder keeps the move a plain rename within one file system.
        string temp = Path.Combine(folder, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            WriteDatabase(temp, rows);
            File.Move(temp, fullPath, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left here and File.Delete ignores a missing file;
            // after a failure this removes the partial database and SQLite's rollback journal.
            File.Delete(temp);
            File.Delete(temp + "-journal");
        }
    }

    private static void WriteDatabase(string path, IReadOnlyList<noms_complets> rows)
    {
        var columns = CatalogueColumns.All;
        var getters = columns
            .Select(c => typeof(noms_complets).GetProperty(c.Name) ?? throw new InvalidOperationException("noms_complets lacks " + c.Name))
            .ToArray();

        // A pooled connection would keep the file open after disposal and could block the move.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = $"CREATE TABLE {NameCatalogue.TableName} (" + string.Join(", ", columns.Select(c =>
                c.Name == nameof(noms_complets.prenomId) ? $"{c.Name} INTEGER PRIMARY KEY NOT NULL" : $"{c.Name} {c.SqlType} NOT NULL")) + ")";
            create.ExecuteNonQuery();
        }
        // One transaction for all rows spares SQLite a commit to disk per insert.
        using (var transaction = connection.BeginTransaction())
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = $"INSERT INTO {NameCatalogue.TableName} ({string.Join(", ", columns.Select(c => c.Name))}) " +
                $"VALUES ({string.Join(", ", columns.Select((_, i) => "$v" + i))})";
            var parameters = columns.Select((_, i) => insert.Parameters.Add(new SqliteParameter { ParameterName = "$v" + i })).ToArray();
            foreach (var row in rows)
            {
                for (int i = 0; i < getters.Length; i++)
                {
                    object? value = getters[i].GetValue(row);
                    // Every column is NOT NULL, so a null property is stored as empty text.
                    parameters[i].Value = value is float f ? (double)f : value ?? "";
                }
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        using (var vacuum = connection.CreateCommand())
        {
            // SQLite refuses VACUUM inside a transaction, so it runs after the commit.
            vacuum.CommandText = "VACUUM";
            vacuum.ExecuteNonQuery();
        }
    }
}
