using Tavirel.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Catalogue;

public sealed partial class DataManager
{
    private const int RandomDrawFactor = 25;

    /// <summary>
    /// The next batch: names that pass the filters and were not swiped, liked or passed; the
    /// partner's likes and the priority list first, then a random sample of 25 × the room left;
    /// ordered by score with ties in random order, at most <paramref name="batchSize"/> long.
    /// <paramref name="shownIds"/> keeps out names the caller still shows (dealt, not yet swiped).
    /// </summary>
    public List<noms_complets> GetUnswayedBabyNames(int batchSize, IEnumerable<int>? shownIds = null)
    {
        var excluded = new HashSet<int>(swipedNameIds);
        excluded.UnionWith(likedNameIds);
        excluded.UnionWith(rejectedNameIds);
        if (shownIds is not null)
        {
            excluded.UnionWith(shownIds);
        }

        var filters = new BatchFilters(GenreFilter, OrigineFilter, NameContainsFilter, NameStartsWithFilter,
            NameEndsWithFilter, NameLengthMinFilter, NameLengthMaxFilter);
        var queries = new BatchQueryBuilder(filters, excluded);

        var priorityIds = new HashSet<int>(customPriorityNameIds);
        priorityIds.UnionWith(partnerLikedNameIds);
        priorityIds.ExceptWith(excluded);

        var priorityRows = new List<noms_complets>();
        if (priorityIds.Count > 0)
        {
            priorityRows = RunQuery(queries.Priority(priorityIds));
        }

        var candidates = new List<noms_complets>(priorityRows);
        var room = batchSize - priorityRows.Count;
        if (room >= 1)
        {
            var alsoExcluded = new HashSet<int>(excluded);
            alsoExcluded.UnionWith(priorityRows.Select(r => r.prenomId));
            candidates.AddRange(RunQuery(queries.Random(alsoExcluded, room * RandomDrawFactor)));
        }

        var preferredOrigin = CandidateScorer.PreferredOriginFor(Localization.SelectedLocale?.Code ?? string.Empty);
        Log.Info("veryHigherWeightOrigin set to: " + preferredOrigin);
        if (batchSize <= 0)
        {
            return new List<noms_complets>();
        }

        var scorer = new CandidateScorer(partnerLikedNameIds, customPriorityNameIds, preferredOrigin);

        // One random key per candidate: a comparer that draws at each comparison is inconsistent and can break the sort.
        return candidates
            .Select(row => (Row: row, Score: scorer.Score(row), Key: Rng.Value))
            .OrderByDescending(c => c.Score)
            .ThenBy(c => c.Key)
            .Take(batchSize)
            .Select(c => c.Row)
            .ToList();
    }

    private List<noms_complets> RunQuery(BatchQuery query)
    {
        if (dbManager is null)
        {
            Log.Error("DataManager: dbManager n'est pas assigné.");
            return new List<noms_complets>();
        }

        return dbManager.Query(query.Sql, query.Parameters.ToArray());
    }
}
