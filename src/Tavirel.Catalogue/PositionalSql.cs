/*
 * Scans a query once from left to right, copying text unchanged and replacing each bare "?" with
 * the next numbered name. Quoted runs and comments go to helpers that copy them whole and return
 * the index just after them, where the scan resumes. NameCatalogue.Query compares the count with
 * its arguments, then binds values under the same names.
 */
using System.Text;

namespace Tavirel.Catalogue;

/// <summary>
/// Turns the "?" placeholders of a query into named ones (@p0, @p1, ...), because the SQLite
/// provider binds parameters by name only. Placeholders inside string literals, quoted
/// identifiers and comments are left alone.
/// </summary>
internal static class PositionalSql
{
    public static string Rewrite(string sql, out int placeholderCount)
    {
        var result = new StringBuilder(sql.Length + 16);
        placeholderCount = 0;
        int i = 0;
        while (i < sql.Length)
        {
            char c = sql[i];
            switch (c)
            {
                case '\'':
                case '"':
                case '`':
                    i = CopyQuoted(sql, i, c, result);
                    break;
                case '[':
                    i = CopyQuoted(sql, i, ']', result);
                    break;
                case '-' when i + 1 < sql.Length && sql[i + 1] == '-':
                    i = CopyUntil(sql, i, "\n", result);
                    break;
                case '/' when i + 1 < sql.Length && sql[i + 1] == '*':
                    i = CopyUntil(sql, i, "*/", result);
                    break;
                case '?':
                    // Refused because a numbered form chooses its own argument, while this rewrite
                    // numbers strictly by position.
                    if (i + 1 < sql.Length && char.IsAsciiDigit(sql[i + 1]))
                        throw new ArgumentException("Numbered parameters (?NNN) are not supported; use plain \"?\".", nameof(sql));
                    result.Append("@p").Append(placeholderCount++);
                    i++;
                    break;
                default:
                    result.Append(c);
                    i++;
                    break;
            }
        }
        return result.ToString();
    }

    /// <summary>
    /// Must build the same text as Rewrite does for the same zero-based index, or the bound values
    /// would match no placeholder.
    /// </summary>
    public static string ParameterName(int index) => "@p" + index;

    // Copies a quoted run starting at sql[start]; a doubled closing quote stays inside the run.
    private static int CopyQuoted(string sql, int start, char close, StringBuilder result)
    {
        result.Append(sql[start]);
        int i = start + 1;
        while (i < sql.Length)
        {
            result.Append(sql[i]);
            if (sql[i] == close)
            {
                // In 'l''an ?' the doubled quote does not end the run, so the "?" stays literal.
                // Brackets have no such escape: the first "]" closes.
                if (close != ']' && i + 1 < sql.Length && sql[i + 1] == close)
                {
                    result.Append(sql[i + 1]);
                    i += 2;
                    continue;
                }
                return i + 1;
            }
            i++;
        }
        return i;
    }

    private static int CopyUntil(string sql, int start, string end, StringBuilder result)
    {
        int stop = sql.IndexOf(end, start + 2, StringComparison.Ordinal);
        int next = stop < 0 ? sql.Length : stop + end.Length;
        result.Append(sql, start, next - start);
        return next;
    }
}
