using System.Globalization;
using Tavirel.App.Catalogue;
using Tavirel.Catalogue;

namespace Tavirel.App.Screens;

/// <summary>The catalogue rows of the likes and matches lists, in list order, from one query.</summary>
public static class ListedNames
{
    /// <summary>The SQL of one look-up: the ids written as invariant decimal integers, whatever the device's culture.</summary>
    public static string InQuery(IEnumerable<int> ids) =>
        "SELECT * FROM noms_complets WHERE prenomId IN ("
        + string.Join(",", ids.Select(id => id.ToString(CultureInfo.InvariantCulture))) + ")";

    /// <summary>One row per id, in the ids' order (an id twice gives its row twice); ids the catalogue lacks are left out.</summary>
    public static List<noms_complets> Rows(dbManager catalogue, IReadOnlyList<int> ids)
    {
        if (ids.Count == 0)
        {
            return new List<noms_complets>();
        }

        var byId = new Dictionary<int, noms_complets>();
        foreach (var row in catalogue.Query(InQuery(ids)))
        {
            byId.TryAdd(row.prenomId, row);
        }

        var rows = new List<noms_complets>(ids.Count);
        foreach (var id in ids)
        {
            if (byId.TryGetValue(id, out var row))
            {
                rows.Add(row);
            }
        }

        return rows;
    }

    /// <summary>Newest first; entries without a time (the server's time still pending) are the newest of all; the sort is stable.</summary>
    public static List<T> NewestFirst<T>(IEnumerable<T> items, Func<T, Tavirel.Cloud.Store.Timestamp?> time) =>
        items.OrderBy(i => time(i) is null ? 0 : 1)
            .ThenByDescending(i => time(i) ?? default)
            .ToList();
}
