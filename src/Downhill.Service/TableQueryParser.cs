/*
 * Checks the query options one after another and stops at the first one refused, handing back
 * whatever was gathered so far with a non-empty error, so error must be looked at before the
 * result is used. Parse gives $filter to ParseFilter, which calls Term once per comparison; they
 * and SkipSpaces move one shared position through the text. The outcome is a Parsed object holding
 * names and values, not SQL text. TableStore.Query later puts those names into its statement as
 * they stand, so the lookup through TableSchema.Column is what keeps unknown names out of it.
 */
using System.Globalization;
using System.Text;

namespace Downhill.Service;

/// <summary>
/// Turns the query options the game sends ($filter, $orderby, $top, $skip, $select) into SQL over
/// known columns only: a filter is "column eq value" terms joined by "and", names must be columns
/// of the table, and values become parameters. Anything else is refused rather than guessed at.
/// </summary>
public sealed class TableQueryParser
{
    /// <summary>
    /// The lists keep the order of the request: Terms are joined by AND, and the first OrderBy
    /// entry is the main sort key. An empty Select means the default columns.
    /// </summary>
    public sealed class Parsed
    {
        public readonly List<(string column, object value)> Terms = new();
        public readonly List<(string column, bool ascending)> OrderBy = new();
        public readonly List<string> Select = new();
        /// <summary>
        /// Null when the request has no $top; TableStore.Query then falls back to
        /// ServiceOptions.MaxTop.
        /// </summary>
        public int? Top;
        public int Skip;
    }

    public static Parsed Parse(TableSchema table, string? filter, string? orderBy, string? top, string? skip, string? select, int maxTop, out string error)
    {
        var p = new Parsed();
        error = "";
        // ParseFilter has already set error when it returns false, so the other options are not
        // looked at.
        if (!string.IsNullOrWhiteSpace(filter) && !ParseFilter(table, filter, p, out error)) return p;
        if (!string.IsNullOrWhiteSpace(orderBy))
        {
            foreach (var term in orderBy.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = term.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length is < 1 or > 2 || table.Column(parts[0]) is null)
                {
                    error = "unknown sort term";
                    return p;
                }
                // A missing direction means ascending: "score desc,level" gives (score, false) and
                // (level, true).
                var ascending = parts.Length == 1 || parts[1] == "asc";
                if (parts.Length == 2 && parts[1] is not ("asc" or "desc"))
                {
                    error = "unknown sort direction";
                    return p;
                }
                p.OrderBy.Add((parts[0], ascending));
            }
        }
        if (!string.IsNullOrEmpty(top))
        {
            // NumberStyles.None takes digits only, so a sign, a space or a value beyond int is
            // refused and t cannot be negative.
            if (!int.TryParse(top, NumberStyles.None, CultureInfo.InvariantCulture, out var t))
            {
                error = "bad $top";
                return p;
            }
            // A too large $top is lowered instead of refused: with maxTop 100, 500 becomes 100,
            // while 0 stays 0 and yields no rows.
            p.Top = Math.Min(t, maxTop);
        }
        if (!string.IsNullOrEmpty(skip))
        {
            if (!int.TryParse(skip, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
            {
                error = "bad $skip";
                return p;
            }
            p.Skip = s;
        }
        if (!string.IsNullOrWhiteSpace(select))
        {
            foreach (var name in select.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (table.Column(name) is null)
                {
                    error = "unknown column in $select";
                    return p;
                }
                // A repeated name is kept once, because each selected name becomes a key of the
                // result row.
                if (!p.Select.Contains(name)) p.Select.Add(name);
            }
        }
        return p;
    }

    /// <summary>
    /// Reads term, "and", term until the text ends: "(scene eq 2 and level eq 3)" loses its outer
    /// parentheses and adds (scene, 2) and (level, 3) to p.Terms.
    /// </summary>
    private static bool ParseFilter(TableSchema table, string filter, Parsed p, out string error)
    {
        error = "";
        var text = filter.Trim();
        while (text.Length >= 2 && text[0] == '(' && text[^1] == ')') text = text[1..^1].Trim();
        var pos = 0;
        while (true)
        {
            if (!Term(table, text, ref pos, p, out error)) return false;
            SkipSpaces(text, ref pos);
            if (pos >= text.Length) return true;
            // The trimmed text cannot end in "and ", so a dangling "and" fails here instead of
            // starting an empty term.
            if (!text.AsSpan(pos).StartsWith("and ", StringComparison.Ordinal))
            {
                error = "only 'and' joins filter terms";
                return false;
            }
            pos += 4;
        }
    }

    /// <summary>
    /// Reads one "column eq value" from pos and leaves pos just behind the value. A term is added
    /// to p only when all of it was understood.
    /// </summary>
    private static bool Term(TableSchema table, string text, ref int pos, Parsed p, out string error)
    {
        // Set in advance so that every bare "return false" below carries a message; it is cleared
        // only at the end.
        error = "bad filter term";
        SkipSpaces(text, ref pos);
        var start = pos;
        while (pos < text.Length && (char.IsAsciiLetterOrDigit(text[pos]) || text[pos] == '_')) pos++;
        var column = table.Column(text[start..pos]);
        if (column is null)
        {
            error = "unknown column in $filter";
            return false;
        }
        SkipSpaces(text, ref pos);
        if (!text.AsSpan(pos).StartsWith("eq ", StringComparison.Ordinal)) return false;
        pos += 3;
        SkipSpaces(text, ref pos);
        string literal;
        if (pos < text.Length && text[pos] == '\'')
        {
            var value = new StringBuilder();
            pos++;
            while (true)
            {
                // The closing quote was never found.
                if (pos >= text.Length) return false;
                if (text[pos] == '\'')
                {
                    // '' is a quote inside the text.
                    if (pos + 1 < text.Length && text[pos + 1] == '\'')
                    {
                        value.Append('\'');
                        pos += 2;
                        continue;
                    }
                    pos++;
                    break;
                }
                value.Append(text[pos++]);
            }
            literal = value.ToString();
        }
        else
        {
            // Without quotes only digits and minus signs are taken, so a bare word such as true
            // gives an empty literal and is refused.
            start = pos;
            while (pos < text.Length && (char.IsAsciiDigit(text[pos]) || text[pos] == '-')) pos++;
            literal = text[start..pos];
            if (literal.Length == 0) return false;
        }
        if (column.IsNumber)
        {
            // The column decides the type, not the quotes: '5' on a number column becomes the long
            // 5, and a bare 5 on a text column stays the text "5". Input such as 1-2 passes the
            // scan above but fails here.
            if (!long.TryParse(literal, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            {
                error = "a number column compares with a number";
                return false;
            }
            p.Terms.Add((column.Name, number));
        }
        else
        {
            p.Terms.Add((column.Name, literal));
        }
        error = "";
        return true;
    }

    private static void SkipSpaces(string text, ref int pos)
    {
        while (pos < text.Length && text[pos] == ' ') pos++;
    }
}
