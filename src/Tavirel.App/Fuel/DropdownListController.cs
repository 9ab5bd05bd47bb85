using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>
/// Fills the region and sub-region pickers from the "regions" text resource, restores the last choice,
/// stores every new choice and writes the chosen names into two labels. Runs its set-up before the price
/// readers', so that they find the pickers filled.
/// </summary>
[ExecutionOrder(ExecutionOrders.RegionPickers)]
public sealed class DropdownListController : Component
{
    private const string RegionPrefKey = "SelectedRegion";
    private const string SousRegionPrefKey = "SelectedSousRegion";

    public Dropdown? regionDropdown;
    public Dropdown? sousRegionDropdown;
    public TextLabel? text_Region;
    public TextLabel? text_SousRegion;
    public string csvFileName = "regions";

    // Regions in the order in which they first appear, each with its sub-regions in file order.
    private readonly Dictionary<string, List<string>> regionSousRegionMap = new(StringComparer.Ordinal);
    private readonly List<string> _regionOrder = [];

    protected override void Start()
    {
        LoadCsvFile();
        PopulateRegionDropdown();
        RestoreSelections();
        if (regionDropdown is not null)
        {
            regionDropdown.OnValueChanged.AddListener(_ => UpdateSousRegionDropdown());
            regionDropdown.OnValueChanged.AddListener(_ =>
            {
                SaveSelections();
                UpdateTextMeshPro();
            });
        }

        sousRegionDropdown?.OnValueChanged.AddListener(_ =>
        {
            SaveSelections();
            UpdateTextMeshPro();
        });
    }

    /// <summary>
    /// Reads a region list: lines split at line feeds only, empty lines skipped, fields split at every ";";
    /// a line needs two fields (region, sub-region), each stripped of the quote marks at its ends.
    /// </summary>
    public static List<(string Region, string SousRegion)> ParseRegionList(string text)
    {
        var pairs = new List<(string, string)>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split(';');
            if (fields.Length < 2)
            {
                continue;
            }

            pairs.Add((fields[0].Trim('"'), fields[1].Trim('"')));
        }

        return pairs;
    }

    /// <summary>The text between the first and the second full stop, trimmed; the whole text trimmed without one.</summary>
    public static string RemoveNumberAndDot(string? input)
    {
        if (input is null)
        {
            return string.Empty;
        }

        var pieces = input.Split('.');
        return (pieces.Length >= 2 ? pieces[1] : input).Trim();
    }

    private void LoadCsvFile()
    {
        var text = Application.LoadTextResource(csvFileName);
        if (text is null)
        {
            Log.Error("CSV file not found in Resources folder: " + csvFileName);
            return;
        }

        foreach (var (region, sousRegion) in ParseRegionList(text))
        {
            if (!regionSousRegionMap.TryGetValue(region, out var list))
            {
                list = [];
                regionSousRegionMap[region] = list;
                _regionOrder.Add(region);
            }

            list.Add(sousRegion);
        }
    }

    private void PopulateRegionDropdown()
    {
        if (regionDropdown is null)
        {
            return;
        }

        regionDropdown.ClearOptions();
        regionDropdown.AddOptions(_regionOrder);
    }

    private void RestoreSelections()
    {
        var storedRegion = Settings.GetString(RegionPrefKey, string.Empty);
        var storedSousRegion = Settings.GetString(SousRegionPrefKey, string.Empty);
        if (storedRegion.Length == 0 || regionDropdown is null)
        {
            return;
        }

        var index = PickerOptions.IndexOf(regionDropdown, storedRegion);
        if (index < 0)
        {
            return;
        }

        regionDropdown.Value = index;
        UpdateSousRegionDropdown();
        if (storedSousRegion.Length > 0 && sousRegionDropdown is not null)
        {
            var sub = PickerOptions.IndexOf(sousRegionDropdown, storedSousRegion);
            if (sub >= 0)
            {
                sousRegionDropdown.Value = sub;
            }
        }

        UpdateTextMeshPro();
    }

    private void UpdateSousRegionDropdown()
    {
        if (sousRegionDropdown is null)
        {
            return;
        }

        var region = regionDropdown?.SelectedText;
        sousRegionDropdown.ClearOptions();
        if (region is not null && regionSousRegionMap.TryGetValue(region, out var list))
        {
            sousRegionDropdown.AddOptions(list);
        }

        sousRegionDropdown.Value = 0;
        UpdateTextMeshPro();
    }

    private void SaveSelections()
    {
        // No selection is stored as no text.
        Settings.SetString(RegionPrefKey, regionDropdown?.SelectedText ?? string.Empty);
        Settings.SetString(SousRegionPrefKey, sousRegionDropdown?.SelectedText ?? string.Empty);
        Settings.Save();
    }

    private void UpdateTextMeshPro()
    {
        if (text_Region is not null)
        {
            text_Region.Text = RemoveNumberAndDot(regionDropdown?.SelectedText);
        }

        if (text_SousRegion is not null)
        {
            text_SousRegion.Text = sousRegionDropdown?.SelectedText ?? string.Empty;
        }
    }
}

/// <summary>Mirrors the selected option of one dropdown into a label.</summary>
public sealed class DropdownToTextUpdater : Component
{
    public Dropdown? dropdown;
    public TextLabel? textMeshPro;

    protected override void Start()
    {
        if (dropdown is null)
        {
            return;
        }

        UpdateText(dropdown.Value);
        dropdown.OnValueChanged.AddListener(_ => UpdateText(dropdown.Value));
    }

    /// <summary>The label shows the option at that index; an index with no option leaves the label as it is.</summary>
    public void UpdateText(int index)
    {
        if (dropdown is not null && textMeshPro is not null && index >= 0 && index < dropdown.Options.Count)
        {
            textMeshPro.Text = dropdown.Options[index];
        }
    }
}

/// <summary>Looks up picker options by their exact text.</summary>
internal static class PickerOptions
{
    public static int IndexOf(Dropdown dropdown, string text)
    {
        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            if (dropdown.Options[i] == text)
            {
                return i;
            }
        }

        return -1;
    }
}
