/*
 * Resolves a key through one private lookup that both public forms share, so a missing table or a
 * missing entry logs an error and gives the same fallback text, never a null or an exception of
 * its own.
 */
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>Looks texts up by key in one string table of the selected locale.</summary>
[ExecutionOrder(ExecutionOrders.Localization)]
public sealed class LocalizationManager : Component
{
    public const string MissingText = "Texte manquant.";

    private static readonly HostStatic<LocalizationManager> s_instance = new();

    public string localizationTableName = "Table_TextTraduction";

    public static LocalizationManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    protected override void Awake()
    {
        if (!RegisterSingleton(s_instance))
        {
            return;
        }
    }

    /// <summary>Passes the text (or the fallback) to <paramref name="callback"/> before returning.</summary>
    public void GetLocalizedMessage(string entryKey, Action<string>? callback)
    {
        var text = Lookup(entryKey);
        // The lookup has already run, so a null callback still leaves an error in the log for a
        // missing key.
        callback?.Invoke(text);
    }

    public string GetLocalizedString(string entryKey) => Lookup(entryKey);

    private string Lookup(string entryKey)
    {
        // Fetched anew at each call, so a change of localizationTableName takes effect with the
        // next lookup.
        var table = Localization.Tables.GetTable(localizationTableName);
        if (table is null)
        {
            Log.Error("Table '" + localizationTableName + "' non trouvée.");
            return MissingText;
        }

        var entry = table.GetEntry(entryKey);
        if (entry is null)
        {
            Log.Error("Entrée '" + entryKey + "' non trouvée dans '" + localizationTableName + "'.");
            return MissingText;
        }

        return entry.LocalizedValue;
    }
}
