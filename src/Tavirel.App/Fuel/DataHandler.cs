using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>
/// Fills a region picker and a sub-region picker from the price sheet's records (second and third fields,
/// the header record skipped), restores the stored choice on every announcement, and stores each choice
/// under the same keys as the region-list pickers.
/// </summary>
public sealed class DataHandler : Component
{
    private const string regionKey = "SelectedRegion";
    private const string sousRegionKey = "SelectedSousRegion";

    public Dropdown? regionDropdown;
    public Dropdown? sousRegionDropdown;

    private List<string[]>? csvData;

    // The sub-regions of each region, in first-seen order, built once per announcement: a sheet can hold tens of
    // thousands of rows, and every picker change would otherwise walk them all again.
    private Dictionary<string, List<string>> _sousRegionsByRegion = new(StringComparer.Ordinal);
    private bool _regionListenerAttached;
    private bool _sousRegionListenerAttached;

    /// <summary>
    /// The event is static and outlives this component, so the subscription is dropped on disable;
    /// otherwise a disabled handler would still be called.
    /// </summary>
    protected override void OnEnable() => DataImport.onDataLoaded += OnDataLoaded;

    protected override void OnDisable() => DataImport.onDataLoaded -= OnDataLoaded;

    public void OnDataLoaded(List<string[]> loadedData)
    {
        csvData = loadedData;
        ProcessCSVData();
    }

    private void ProcessCSVData()
    {
        var regions = new List<string>();
        var seenRegions = new HashSet<string>(StringComparer.Ordinal);
        var byRegion = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var seenPairs = new HashSet<(string, string)>();
        foreach (var record in Records())
        {
            if (record.Length < 2)
            {
                continue;
            }

            var region = Field(record, 1);
            if (seenRegions.Add(region))
            {
                regions.Add(region);
            }

            if (record.Length >= 3 && seenPairs.Add((region, Field(record, 2))))
            {
                if (!byRegion.TryGetValue(region, out var list))
                {
                    byRegion[region] = list = [];
                }

                list.Add(Field(record, 2));
            }
        }

        _sousRegionsByRegion = byRegion;

        PopulateRegionDropdown(regions);
        LoadSavedSelections();
    }

    private void PopulateRegionDropdown(List<string> regions)
    {
        if (regionDropdown is null)
        {
            return;
        }

        regionDropdown.ClearOptions();
        regionDropdown.AddOptions(regions);
        // Every announcement refills the picker, but the listener must be added only once, or each
        // pick would be stored and filtered several times.
        if (!_regionListenerAttached)
        {
            _regionListenerAttached = true;
            regionDropdown.OnValueChanged.AddListener(_ => OnPickedRegion());
        }
    }

    private void LoadSavedSelections()
    {
        if (!Settings.HasKey(regionKey) || regionDropdown is null)
        {
            return;
        }

        var stored = Settings.GetString(regionKey);
        var index = PickerOptions.IndexOf(regionDropdown, stored);
        // A stored region that is missing from the new records stays in Settings, and the
        // sub-region picker is left as it is.
        if (index < 0)
        {
            return;
        }

        regionDropdown.Value = index;
        regionDropdown.RefreshShownValue();
        // Called directly so that the sub-regions are filtered even if assigning the index raises
        // no change event, for instance when that index was already selected.
        OnRegionSelected(stored);
    }

    private void OnPickedRegion()
    {
        // No selection (a placeholder or an empty list) names no region: nothing to store or filter.
        if (regionDropdown?.SelectedText is { } region)
        {
            OnRegionSelected(region);
        }
    }

    private void OnRegionSelected(string selectedRegion)
    {
        Log.Info("Selected Region: " + selectedRegion);
        Settings.SetString(regionKey, selectedRegion);
        Settings.Save();
        FilterSousRegionByRegion(selectedRegion);
    }

    private void FilterSousRegionByRegion(string region)
    {
        var sousRegions = _sousRegionsByRegion.TryGetValue(region, out var listed) ? listed : [];

        PopulateSousRegionDropdown(sousRegions);
        if (sousRegionDropdown is null || !Settings.HasKey(sousRegionKey))
        {
            return;
        }

        var stored = Settings.GetString(sousRegionKey);
        var index = sousRegions.IndexOf(stored);
        if (index < 0)
        {
            return;
        }

        sousRegionDropdown.Value = index;
        sousRegionDropdown.RefreshShownValue();
        OnSousRegionSelected(stored);
    }

    private void PopulateSousRegionDropdown(List<string> sousRegionList)
    {
        if (sousRegionDropdown is null)
        {
            return;
        }

        sousRegionDropdown.ClearOptions();
        sousRegionDropdown.AddOptions(sousRegionList);
        // Guarded like the region listener, since this method runs again for every region chosen.
        if (!_sousRegionListenerAttached)
        {
            _sousRegionListenerAttached = true;
            sousRegionDropdown.OnValueChanged.AddListener(_ =>
            {
                if (sousRegionDropdown.SelectedText is { } sousRegion)
                {
                    OnSousRegionSelected(sousRegion);
                }
            });
        }
    }

    private static void OnSousRegionSelected(string selectedSousRegion)
    {
        Log.Info("Selected Sous-region: " + selectedSousRegion);
        Settings.SetString(sousRegionKey, selectedSousRegion);
        Settings.Save();
    }

    /// <summary>Every record after the first (the sheet's header, skipped even when the sheet has none).</summary>
    private IEnumerable<string[]> Records() => csvData?.Skip(1) ?? [];

    /// <summary>
    /// Strips double quotes from both ends only. The index is not checked here, so callers test the
    /// record's length first.
    /// </summary>
    private static string Field(string[] record, int index) => record[index].Trim('"');
}
