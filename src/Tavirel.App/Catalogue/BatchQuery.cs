using System.Globalization;
using System.Text;

namespace Tavirel.App.Catalogue;

/// <summary>One catalogue query: SQL text with "?" placeholders and its ordered parameters.</summary>
public sealed record BatchQuery(string Sql, IReadOnlyList<object> Parameters);

/// <summary>
/// Builds the filtered catalogue queries of a batch. Filter values are always bound as parameters;
/// only integer ids are written into the SQL text, in the invariant culture.
/// </summary>
public sealed class BatchQueryBuilder
{
    /// <summary>The start of every filtered query; the conditions follow as " AND …" clauses.</summary>
    public const string Head = "SELECT * FROM noms_complets WHERE 1=1";

    private readonly StringBuilder _filtered = new(Head);
    private readonly List<object> _parameters = new();

    public BatchQueryBuilder(BatchFilters filters, IReadOnlyCollection<int> excludedIds)
    {
        if (filters.Genre.Length > 0 && !string.Equals(filters.Genre, "Les deux", StringComparison.Ordinal))
        {
            Add(" AND genre LIKE ?", "%" + filters.Genre + "%");
        }

        // Every origin label filters, "Allemand" included: asking for German names must not return all names.
        if (filters.Origine.Length > 0)
        {
            Add(" AND origine LIKE ?", "%" + filters.Origine + "%");
        }

        if (filters.Contains.Length > 0)
        {
            Add(" AND prenom LIKE ?", "%" + filters.Contains + "%");
        }

        if (filters.StartsWith.Length > 0)
        {
            Add(" AND prenom LIKE ?", filters.StartsWith + "%");
        }

        if (filters.EndsWith.Length > 0)
        {
            Add(" AND prenom LIKE ?", "%" + filters.EndsWith);
        }

        if (filters.LengthMin is { } min)
        {
            Add(" AND LENGTH(prenom) >= ?", min);
        }

        if (filters.LengthMax is { } max)
        {
            Add(" AND LENGTH(prenom) <= ?", max);
        }

        if (excludedIds.Count > 0)
        {
            _filtered.Append(" AND prenomId NOT IN (").Append(JoinIds(excludedIds)).Append(')');
        }
    }

    /// <summary>The filtered query restricted to the priority ids (no order, no limit).</summary>
    public BatchQuery Priority(IReadOnlyCollection<int> priorityIds) =>
        new(_filtered + " AND prenomId IN (" + JoinIds(priorityIds) + ")", _parameters.ToArray());

    /// <summary>The random draw: the filtered query without <paramref name="alsoExcluded"/>, <paramref name="limit"/> rows at random.</summary>
    public BatchQuery Random(IReadOnlyCollection<int> alsoExcluded, int limit)
    {
        var sql = new StringBuilder(_filtered.ToString());
        if (alsoExcluded.Count > 0)
        {
            sql.Append(" AND prenomId NOT IN (").Append(JoinIds(alsoExcluded)).Append(')');
        }

        sql.Append(" ORDER BY RANDOM() LIMIT ?");
        var parameters = new List<object>(_parameters) { limit };
        return new BatchQuery(sql.ToString(), parameters);
    }

    public static string JoinIds(IEnumerable<int> ids) =>
        string.Join(",", ids.Select(id => id.ToString(CultureInfo.InvariantCulture)));

    private void Add(string clause, object parameter)
    {
        _filtered.Append(clause);
        _parameters.Add(parameter);
    }
}

/// <summary>The seven stored filters as one batch reads them.</summary>
public sealed record BatchFilters(
    string Genre = "",
    string Origine = "",
    string Contains = "",
    string StartsWith = "",
    string EndsWith = "",
    int? LengthMin = null,
    int? LengthMax = null);
