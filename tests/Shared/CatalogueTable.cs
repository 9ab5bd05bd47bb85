using Microsoft.Data.Sqlite;
using Tavirel.Catalogue;

namespace Tavirel.TestSupport;

/// <summary>The catalogue table of made-up catalogues: every column, none required, keyed on the id.</summary>
internal static class CatalogueTable
{
    public static void Create(SqliteConnection connection)
    {
        using var create = connection.CreateCommand();
        create.CommandText = "CREATE TABLE noms_complets (" +
            string.Join(", ", CatalogueColumns.All.Select(c => c.Name + " " + c.SqlType + (c.Name == "prenomId" ? " PRIMARY KEY" : ""))) + ")";
        create.ExecuteNonQuery();
    }
}
