using System.Globalization;
using Tavirel.Catalogue;

namespace Tavirel.App.Catalogue;

/// <summary>
/// Runs the batch draw's SQL on the catalogue held in memory. The catalogue is read-only, so its rows
/// are read once; each query then reads the text that <see cref="BatchQueryBuilder"/> writes — its
/// conditions, the literal id lists and the random order with its limit — and evaluates exactly those:
/// LIKE and LENGTH as SQLite does them, "NOT IN" and "IN" as sets, "ORDER BY RANDOM() LIMIT n" as a
/// uniform random sample in random order. The rows that pass the LIKE and LENGTH conditions are kept
/// per filter combination, so a deck that draws again with the same filters only takes out the ids.
/// Any other text gets null, for SQLite to run.
/// </summary>
internal sealed class InMemoryBatchQueries
{
    /// <summary>
    /// Rows the memory copy could not mirror: an id that is not the row's key, or a text column that
    /// holds NULL or another type (they map to "" and would match differently).
    /// </summary>
    public const string UnmirrorableRows =
        "SELECT * FROM noms_complets WHERE rowid <> prenomId OR typeof(prenom) <> 'text' OR typeof(genre) <> 'text' OR typeof(origine) <> 'text' LIMIT 1";

    private const int KeptFilterCombinations = 8;

    private readonly noms_complets[] _rows;
    private readonly LinkedList<(string Key, noms_complets[] Rows)> _eligible = new();

    /// <param name="rows">The whole table in table order; each id once.</param>
    public InMemoryBatchQueries(IReadOnlyList<noms_complets> rows) => _rows = [.. rows];

    /// <summary>The rows the query selects, in the order SQLite gives them; null when the text is not a batch query.</summary>
    public List<noms_complets>? TryRun(string sql, IReadOnlyList<object?> args)
    {
        if (Parse(sql, args) is not { } query)
        {
            return null;
        }

        var result = new List<noms_complets>();
        foreach (var row in Eligible(query.Conditions))
        {
            var id = row.prenomId;
            if (query.Excluded.Contains(id) || (query.Included is { } included && !included.Contains(id)))
            {
                continue;
            }

            result.Add(row);
        }

        if (query.RandomLimit is { } limit)
        {
            Sample(result, limit);
        }

        return result;
    }

    /// <summary>
    /// SQLite's LIKE without ESCAPE: "%" any run, "_" one character, letter case ignored for ASCII
    /// letters only; both sides end at a NUL, as SQLite reads them.
    /// </summary>
    internal static bool Like(string pattern, string text) => Like(UpToNul(pattern), 0, UpToNul(text), 0);

    /// <summary>SQLite's LENGTH of a text: its characters (not UTF-16 units) up to the first NUL.</summary>
    internal static int Length(string text)
    {
        var count = 0;
        for (var i = 0; i < text.Length && text[i] != '\0'; i++)
        {
            if (!(char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])))
            {
                count++;
            }
        }

        return count;
    }

    private static bool Like(string pattern, int p, string text, int t)
    {
        while (p < pattern.Length)
        {
            var c = pattern[p];
            if (c == '%')
            {
                // A run of "%" and "_": each "_" still takes one character.
                while (p < pattern.Length && pattern[p] is '%' or '_')
                {
                    if (pattern[p] == '_')
                    {
                        if (t >= text.Length)
                        {
                            return false;
                        }

                        t = NextCharacter(text, t);
                    }

                    p++;
                }

                if (p == pattern.Length)
                {
                    return true;
                }

                for (; t < text.Length; t = NextCharacter(text, t))
                {
                    if (Like(pattern, p, text, t))
                    {
                        return true;
                    }
                }

                return false;
            }

            if (t >= text.Length)
            {
                return false;
            }

            if (c == '_')
            {
                p = NextCharacter(pattern, p);
                t = NextCharacter(text, t);
                continue;
            }

            var pEnd = NextCharacter(pattern, p);
            var tEnd = NextCharacter(text, t);
            if (pEnd - p != tEnd - t || (pEnd - p == 1 ? FoldAscii(c) != FoldAscii(text[t]) : string.CompareOrdinal(pattern, p, text, t, 2) != 0))
            {
                return false;
            }

            p = pEnd;
            t = tEnd;
        }

        return t == text.Length;
    }

    private static string UpToNul(string text) => text.IndexOf('\0') is >= 0 and var end ? text[..end] : text;

    private static int NextCharacter(string text, int index)
        => char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]) ? index + 2 : index + 1;

    private static char FoldAscii(char c) => c is >= 'A' and <= 'Z' ? (char)(c + 32) : c;

    /// <summary>What SQLite's "ORDER BY RANDOM() LIMIT n" leaves: n of them at random, in random order (all for a negative n).</summary>
    private static void Sample(List<noms_complets> rows, long limit)
    {
        var count = limit < 0 ? rows.Count : (int)Math.Min(limit, rows.Count);
        var random = Random.Shared;
        for (var i = 0; i < count; i++)
        {
            var j = random.Next(i, rows.Count);
            (rows[i], rows[j]) = (rows[j], rows[i]);
        }

        rows.RemoveRange(count, rows.Count - count);
    }

    private noms_complets[] Eligible(List<Condition> conditions)
    {
        var key = string.Join("\u0001", conditions.Select(c => c.Key));
        for (var node = _eligible.First; node is not null; node = node.Next)
        {
            if (node.Value.Key == key)
            {
                _eligible.Remove(node);
                _eligible.AddFirst(node);
                return node.Value.Rows;
            }
        }

        var kept = Array.FindAll(_rows, row => HoldsAll(conditions, row));
        _eligible.AddFirst((key, kept));
        if (_eligible.Count > KeptFilterCombinations)
        {
            _eligible.RemoveLast();
        }

        return kept;
    }

    private static bool HoldsAll(List<Condition> conditions, noms_complets row)
    {
        foreach (var condition in conditions)
        {
            if (!condition.Holds(row))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads the builder's text clause by clause; null at anything else.</summary>
    private static ParsedQuery? Parse(string sql, IReadOnlyList<object?> args)
    {
        if (!sql.StartsWith(BatchQueryBuilder.Head, StringComparison.Ordinal))
        {
            return null;
        }

        var query = new ParsedQuery();
        var at = BatchQueryBuilder.Head.Length;
        var next = 0;
        while (at < sql.Length)
        {
            var kind = Clause(" AND genre LIKE ?", ColumnCondition.Genre) ?? Clause(" AND origine LIKE ?", ColumnCondition.Origine)
                ?? Clause(" AND prenom LIKE ?", ColumnCondition.Prenom) ?? Clause(" AND LENGTH(prenom) >= ?", ColumnCondition.MinLength)
                ?? Clause(" AND LENGTH(prenom) <= ?", ColumnCondition.MaxLength);
            if (kind is not null)
            {
                if (next >= args.Count || Condition.For(kind.Value, args[next++]) is not { } condition)
                {
                    return null;
                }

                query.Conditions.Add(condition);
            }
            else if (Skip(" AND prenomId NOT IN ("))
            {
                if (!IdList(query.Excluded))
                {
                    return null;
                }
            }
            else if (Skip(" AND prenomId IN ("))
            {
                var ids = new HashSet<int>();
                if (!IdList(ids))
                {
                    return null;
                }

                if (query.Included is { } earlier)
                {
                    ids.IntersectWith(earlier);
                }

                query.Included = ids;
            }
            else if (Skip(" ORDER BY RANDOM() LIMIT ?") && at == sql.Length && next < args.Count && args[next++] is int or long)
            {
                query.RandomLimit = Convert.ToInt64(args[next - 1], CultureInfo.InvariantCulture);
            }
            else
            {
                return null;
            }
        }

        return next == args.Count ? query : null;

        ColumnCondition? Clause(string text, ColumnCondition kind) => Skip(text) ? kind : null;

        bool Skip(string text)
        {
            if (string.CompareOrdinal(sql, at, text, 0, text.Length) != 0)
            {
                return false;
            }

            at += text.Length;
            return true;
        }

        // Decimal integers joined by ",", as the builder writes them, up to the closing ")".
        bool IdList(HashSet<int> into)
        {
            while (true)
            {
                var start = at;
                if (at < sql.Length && sql[at] == '-')
                {
                    at++;
                }

                while (at < sql.Length && char.IsAsciiDigit(sql[at]))
                {
                    at++;
                }

                if (!int.TryParse(sql.AsSpan(start, at - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                {
                    return false;
                }

                into.Add(id);
                if (at >= sql.Length)
                {
                    return false;
                }

                if (sql[at++] == ')')
                {
                    return true;
                }

                if (sql[at - 1] != ',')
                {
                    return false;
                }
            }
        }
    }

    private enum ColumnCondition
    {
        Genre,
        Origine,
        Prenom,
        MinLength,
        MaxLength,
    }

    private sealed class ParsedQuery
    {
        public List<Condition> Conditions { get; } = [];

        public HashSet<int> Excluded { get; } = [];

        public HashSet<int>? Included { get; set; }

        public long? RandomLimit { get; set; }
    }

    private sealed class Condition(ColumnCondition kind, string? pattern, long bound)
    {
        private readonly Literal? _literal = pattern is null ? null : Literal.Of(pattern);

        public string Key { get; } = string.Create(CultureInfo.InvariantCulture, $"{kind}:{pattern}:{bound}");

        /// <summary>The condition for a bound value, or null for a value the memory copy would compare differently.</summary>
        public static Condition? For(ColumnCondition kind, object? value) => (kind, value) switch
        {
            (ColumnCondition.MinLength or ColumnCondition.MaxLength, int or long) => new Condition(kind, null, Convert.ToInt64(value, CultureInfo.InvariantCulture)),
            (ColumnCondition.Genre or ColumnCondition.Origine or ColumnCondition.Prenom, string text) => new Condition(kind, text, 0),
            _ => null,
        };

        public bool Holds(noms_complets row) => kind switch
        {
            ColumnCondition.Genre => Matches(row.genre),
            ColumnCondition.Origine => Matches(row.origine),
            ColumnCondition.Prenom => Matches(row.prenom),
            ColumnCondition.MinLength => Length(row.prenom) >= bound,
            _ => Length(row.prenom) <= bound,
        };

        private bool Matches(string text) => _literal is { } literal && !text.Contains('\0') ? literal.Matches(text) : Like(pattern!, text);
    }

    /// <summary>
    /// The filters' usual patterns — a text with "%" only at its ends ("%x%", "x%", "%x") — compared
    /// without backtracking; any other pattern goes through <see cref="Like(string, string)"/>.
    /// </summary>
    private sealed class Literal(string text, bool anyBefore, bool anyAfter)
    {
        public static Literal? Of(string pattern)
        {
            if (pattern.Contains('\0') || pattern.Contains('_'))
            {
                return null;
            }

            var start = pattern.StartsWith('%') ? 1 : 0;
            var end = pattern.Length > start && pattern.EndsWith('%') ? pattern.Length - 1 : pattern.Length;
            var middle = pattern[start..end];
            return middle.Contains('%') ? null : new Literal(middle, start == 1, end < pattern.Length);
        }

        public bool Matches(string value)
        {
            if (value.Length < text.Length)
            {
                return false;
            }

            if (!anyBefore)
            {
                return SameAt(value, 0) && (anyAfter || value.Length == text.Length);
            }

            if (!anyAfter)
            {
                return SameAt(value, value.Length - text.Length);
            }

            for (var at = 0; at <= value.Length - text.Length; at++)
            {
                if (SameAt(value, at))
                {
                    return true;
                }
            }

            return false;
        }

        // Unit by unit: a surrogate is never ASCII, so this is LIKE's character comparison.
        private bool SameAt(string value, int at)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (FoldAscii(text[i]) != FoldAscii(value[at + i]))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
