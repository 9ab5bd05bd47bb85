using Tavirel.App.Shell;
using Tavirel.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Catalogue;

/// <summary>
/// The scene's door to the name catalogue: opens the shipped catalogue file read-only and offers
/// all rows and "?"-parameter queries. A missing or broken file is logged and reads as empty.
/// </summary>
#pragma warning disable IDE1006 // the scene refers to the component by this name
public class dbManager : Component
#pragma warning restore IDE1006
{
    public const string Key_MessageInfo_CatalogueIllisible = "Key_MessageInfo_CatalogueIllisible";

    /// <summary>The catalogue file, relative to the assets folder.</summary>
    public string databaseFileName = "Catalogue.db";

    /// <summary>
    /// Runs the batch draw's queries on the rows held in memory, with the result the file gives;
    /// off, every query goes to the file.
    /// </summary>
    public bool evaluateBatchesInMemory = true;

    private NameCatalogue? _catalogue;
    private bool _userTold;
    private List<noms_complets>? _rows;
    private Task<List<noms_complets>?>? _rowsLoading;
    private InMemoryBatchQueries? _inMemory;
    private bool _inMemoryRefused;

    /// <summary>The catalogue's whole table, in table order; read once, since the file is read-only.</summary>
    public IEnumerable<noms_complets> AllRows() => Rows();

    /// <summary>Runs <paramref name="sql"/> with its "?" placeholders bound in order; never null.</summary>
    public virtual List<noms_complets> Query(string sql, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(sql);
        if (evaluateBatchesInMemory && InMemory() is { } inMemory && inMemory.TryRun(sql, args ?? []) is { } rows)
        {
            return rows;
        }

        return Open().Query(sql, args);
    }

    protected override void Awake()
    {
        var catalogue = Open();
        if (catalogue.IsAvailable && _rows is null)
        {
            // The rows are read on their own connection while the window opens; the first use waits for them.
            // A reader that meets a problem gives nothing: the rows are then read here, where it is reported.
            var path = catalogue.Path;
            _rowsLoading = Task.Run(() =>
            {
                string? problem = null;
                using var reader = new NameCatalogue(path, message => problem = message);
                var rows = reader.AllRows().ToList();
                return problem is null ? rows : null;
            });
        }
    }

    protected override void OnDestroy()
    {
        _catalogue?.Dispose();
        _catalogue = null;
    }

    // A copy opens its own connection; sharing one would close it under the original.
    protected override void OnCopied(Component source) => _catalogue = null;

    private List<noms_complets> Rows()
    {
        if (_rows is null && _rowsLoading is { } loading)
        {
            _rowsLoading = null;
            try
            {
                _rows = loading.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
            {
                Log.Warning("dbManager: reading the rows ahead failed, reading them now: " + e.Message);
            }
        }

        return _rows ??= Open().AllRows().ToList();
    }

    private InMemoryBatchQueries? InMemory()
    {
        if (_inMemory is not null || _inMemoryRefused)
        {
            return _inMemory;
        }

        var catalogue = Open();
        try
        {
            // Rows that memory would match differently from the file stay with the file.
            _inMemoryRefused = !catalogue.IsAvailable || catalogue.Query(InMemoryBatchQueries.UnmirrorableRows).Count > 0;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Log.Warning("dbManager: the batch queries run on the file: " + e.Message);
            _inMemoryRefused = true;
        }

        if (!_inMemoryRefused)
        {
            _inMemory = new InMemoryBatchQueries(Rows());
        }

        return _inMemory;
    }

    // Opened on first use too, in case a caller's creation step runs before this one's.
    private NameCatalogue Open() =>
        _catalogue ??= new NameCatalogue(Path.Combine(Application.AssetsPath, databaseFileName), Unusable);

    /// <summary>A missing or damaged catalogue: logged, and the user told once (next frame, once the messages exist).</summary>
    private void Unusable(string message)
    {
        Log.Error("dbManager: " + message);
        if (_userTold)
        {
            return;
        }

        _userTold = true;
        Host.Queue.Post(() => LocalizationManager.Instance?.GetLocalizedMessage(
            Key_MessageInfo_CatalogueIllisible, text => UIManager.Instance?.ShowMessage(text, UIManager.MessageType.Error)));
    }
}
