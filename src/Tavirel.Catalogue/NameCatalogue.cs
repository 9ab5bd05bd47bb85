using System.Data;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Tavirel.Catalogue;

/// <summary>
/// Read-only access to the name catalogue file: every row, or a query with "?" placeholders,
/// each row mapped to a <see cref="noms_complets"/> by column name.
/// A missing or unreadable file is logged once and then behaves as an empty catalogue,
/// so the app shows an empty deck instead of failing at start.
/// </summary>
public sealed class NameCatalogue : IDisposable
{
    public const string TableName = "noms_complets";

    private readonly Action<string> _report;
    private SqliteConnection? _connection;

    /// <param name="path">The catalogue file.</param>
    /// <param name="logError">Receives the reason when the catalogue cannot be used.</param>
    public NameCatalogue(string path, Action<string>? logError = null)
    {
        Path = path;
        var report = _report = logError ?? (_ => { });

        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            report($"Catalogue des prénoms introuvable / name catalogue not found: \"{path}\". The catalogue is empty.");
            return;
        }

        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                // Pooling would keep the file open after Dispose.
                Pooling = false,
            }.ToString());
            connection.Open();
            var missing = MissingColumns(connection);
            if (missing.Count > 0)
                report($"Name catalogue \"{path}\": table {TableName} lacks the columns {string.Join(", ", missing)}; they read as empty.");
            _connection = connection;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            report($"Catalogue des prénoms illisible / name catalogue unreadable: \"{path}\" ({e.Message}). The catalogue is empty.");
        }
    }

    public string Path { get; }

    /// <summary>False when the file could not be opened; every read then returns nothing.</summary>
    public bool IsAvailable => _connection is not null;

    /// <summary>The whole table, in table order.</summary>
    public IEnumerable<noms_complets> AllRows() =>
        _connection is null ? [] : Run("SELECT * FROM " + TableName, null);

    /// <summary>
    /// Runs <paramref name="sql"/> with its "?" placeholders bound, in order, to <paramref name="args"/>.
    /// Never returns null; an empty list when nothing matches.
    /// </summary>
    public List<noms_complets> Query(string sql, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(sql);
        args ??= [];
        string named = PositionalSql.Rewrite(sql, out int placeholders);
        if (placeholders != args.Length)
            throw new ArgumentException($"The query has {placeholders} \"?\" placeholders but {args.Length} values were given.", nameof(args));
        if (_connection is null)
            return [];

        var parameters = new DynamicParameters();
        for (int i = 0; i < args.Length; i++)
            parameters.Add(PositionalSql.ParameterName(i), args[i] ?? DBNull.Value);
        return Run(named, parameters);
    }

    public void Dispose() => _connection?.Dispose();

    private List<noms_complets> Run(string sql, object? parameters)
    {
        List<noms_complets> rows;
        try
        {
            rows = _connection!.Query<noms_complets>(sql, parameters).AsList();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_IOERR)
        {
            // A damaged page shows only when it is read: from then on the catalogue is empty, as a missing one.
            _connection!.Dispose();
            _connection = null;
            _report($"Catalogue des prénoms illisible / name catalogue unreadable: \"{Path}\" ({e.Message}). The catalogue is empty.");
            return [];
        }

        foreach (var row in rows)
            MendNullTexts(row);
        return rows;
    }

    // The mapper leaves a property untouched for NULL, so the "" defaults normally hold; this also
    // covers a column that holds NULL where a later caller (the scorer splits origine) needs text.
    private static void MendNullTexts(noms_complets row)
    {
        row.prenom ??= "";
        row.genre ??= "";
        row.origine ??= "";
        row.signifie ??= "";
        row.popularite_texte ??= "";
    }

    private static List<string> MissingColumns(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM " + TableName + " LIMIT 0";
        using var reader = command.ExecuteReader(CommandBehavior.SchemaOnly);
        var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < reader.FieldCount; i++)
            present.Add(reader.GetName(i));
        return CatalogueColumns.Names.Where(name => !present.Contains(name)).ToList();
    }
}
