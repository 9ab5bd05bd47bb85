/*
 * Gives a catalogue row the number by which GetUnswayedBabyNames sorts its candidates, highest
 * first. The caller looks up the origin with PreferredOriginFor, then builds one scorer per batch
 * from that origin and the two id sets. Score only reads them and adds up independent bonuses, so
 * rows can be scored in any order.
 */
using Tavirel.Catalogue;

namespace Tavirel.App.Catalogue;

/// <summary>
/// Scores batch candidates: partner like 600, priority list 400, popularity ranks 1–5 (6 − rank) × 100
/// (any other rank 1), and 150 for the origin preferred for the selected language.
/// </summary>
public sealed class CandidateScorer(IReadOnlySet<int> partnerLikedIds, IReadOnlySet<int> priorityListIds, string preferredOrigin)
{
    /// <summary>
    /// Ordinal keys mean "FR" or "fr-BE" misses and falls back to "Anglais". A value must match a
    /// label from SplitOrigins, letter case aside, or its bonus is never given.
    /// </summary>
    private static readonly Dictionary<string, string> s_preferredOrigins = new(StringComparer.Ordinal)
    {
        ["fr"] = "Français",
        ["fr-CA"] = "Français",
        ["en"] = "Anglais",
        ["de"] = "Allemand",
        ["pt"] = "Portugais",
        ["es"] = "Espagnol",
        ["it"] = "Italien",
        ["hr"] = "Européen de l'Est",
        ["cs"] = "Européen de l'Est",
        ["hu"] = "Européen de l'Est",
        ["pl"] = "Européen de l'Est",
        ["ro"] = "Européen de l'Est",
        ["sk"] = "Européen de l'Est",
        ["da"] = "Européen",
        ["nl"] = "Européen",
        ["fi"] = "Européen",
        ["is"] = "Européen",
        ["no"] = "Européen",
        ["sv"] = "Européen",
        ["vi"] = "Asiatique",
    };

    public string PreferredOrigin { get; } = preferredOrigin;

    /// <summary>The preferred origin of a locale code, compared exactly; "Anglais" for anything else.</summary>
    public static string PreferredOriginFor(string? localeCode) =>
        localeCode is not null && s_preferredOrigins.TryGetValue(localeCode, out var origin) ? origin : "Anglais";

    public int Score(noms_complets row)
    {
        var score = 0;
        if (partnerLikedIds.Contains(row.prenomId))
        {
            score += 600;
        }

        if (priorityListIds.Contains(row.prenomId))
        {
            score += 400;
        }

        // Rank 1 adds 500 and rank 5 adds 100, while 0 or 6 adds 1. So a priority name of rank 6
        // (401) sorts below an unlisted name of rank 1 (500).
        score += row.popularite_rang is >= 1 and <= 5 ? (6 - row.popularite_rang) * 100 : 1;

        // Any stops at the first match, so a row with several origins gets the bonus once.
        if (CatalogueLabels.SplitOrigins(row.origine).Any(label => string.Equals(label, PreferredOrigin, StringComparison.OrdinalIgnoreCase)))
        {
            score += 150;
        }

        return score;
    }
}
