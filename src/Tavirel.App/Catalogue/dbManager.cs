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

    private NameCatalogue? _catalogue;
    private bool _userTold;

    /// <summary>The catalogue's whole table, in table order.</summary>
    public IEnumerable<noms_complets> AllRows() => Open().AllRows();

    /// <summary>Runs <paramref name="sql"/> with its "?" placeholders bound in order; never null.</summary>
    public virtual List<noms_complets> Query(string sql, params object?[]? args) => Open().Query(sql, args);

    protected override void Awake() => Open();

    protected override void OnDestroy()
    {
        _catalogue?.Dispose();
        _catalogue = null;
    }

    // A copy opens its own connection; sharing one would close it under the original.
    protected override void OnCopied(Component source) => _catalogue = null;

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
