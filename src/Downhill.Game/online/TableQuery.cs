/*
 * Collects the options of a table read through chained calls and turns them into the query part of
 * an address. Each setter stores its value and returns the same object, so a chain builds up one
 * mutable query. ToQueryText reads that state without changing it, so it can run again after more
 * options are set. TableServiceClient.QueryUrl appends its result directly to the table's address.
 */
using System.Globalization;
using System.Text;

namespace Downhill.Game.Online;

/// <summary>
/// The query text of a table read: "?" and, each only when set and each ending in "&amp;",
/// $filter, $orderby, $top, $skip, $select, __systemproperties, __includeDeleted and noscript;
/// the last character is dropped. Filter, column list and sort columns are escaped form-style.
/// </summary>
public sealed class TableQuery
{
    private readonly List<(string column, bool ascending)> orderBy = new();

    public string? filter { get; private set; }
    /// <summary>
    /// Null means not set, which differs from zero: Take(0) still writes "$top=0".
    /// </summary>
    public int? top { get; private set; }
    public int? skip { get; private set; }
    public string? select { get; private set; }
    public string? systemProperties { get; private set; }
    public bool includeDeleted { get; private set; }
    public bool noScript { get; private set; }

    /// <summary>
    /// A second call replaces the first expression, while OrderBy adds to its list; conditions that
    /// must hold together belong in one expression.
    /// </summary>
    public TableQuery Where(string expression)
    {
        filter = expression;
        return this;
    }

    public TableQuery OrderBy(string column, bool ascending = true)
    {
        orderBy.Add((column, ascending));
        return this;
    }

    public TableQuery OrderByDescending(string column) => OrderBy(column, false);

    public TableQuery Take(int count)
    {
        top = count;
        return this;
    }

    public TableQuery Skip(int count)
    {
        skip = count;
        return this;
    }

    public TableQuery Select(string columns)
    {
        select = columns;
        return this;
    }

    public TableQuery SystemProperties(string list)
    {
        systemProperties = list;
        return this;
    }

    public TableQuery IncludeDeleted()
    {
        includeDeleted = true;
        return this;
    }

    public TableQuery NoScript()
    {
        noScript = true;
        return this;
    }

    public string ToQueryText()
    {
        var text = new StringBuilder("?");
        if (filter is not null) text.Append("$filter=(").Append(FormEscape(filter)).Append(")&");
        if (orderBy.Count > 0)
        {
            text.Append("$orderby=");
            for (var i = 0; i < orderBy.Count; i++)
            {
                if (i > 0) text.Append(',');
                // OrderByDescending("score") followed by OrderBy("name") gives
                // "$orderby=score+desc,name+asc&". The "+" is an already escaped space, so it is
                // appended raw; FormEscape would turn it into "%2b".
                text.Append(FormEscape(orderBy[i].column)).Append('+').Append(orderBy[i].ascending ? "asc" : "desc");
            }
            text.Append('&');
        }
        if (top is { } t) text.Append("$top=").Append(t.ToString(CultureInfo.InvariantCulture)).Append('&');
        if (skip is { } s) text.Append("$skip=").Append(s.ToString(CultureInfo.InvariantCulture)).Append('&');
        if (select is not null) text.Append("$select=").Append(FormEscape(select)).Append('&');
        if (systemProperties is not null) text.Append("__systemproperties=").Append(FormEscape(systemProperties)).Append('&');
        if (includeDeleted) text.Append("__includeDeleted=true&");
        if (noScript) text.Append("noscript=true&");
        // Drops the trailing "&"; with no option set it drops the "?" instead, so the result is
        // empty and the table's address stays bare.
        text.Length--;
        return text.ToString();
    }

    /// <summary>Form-style escaping: letters, digits and "-_.*" stay; a space becomes "+"; every other byte of the UTF-8 text is "%" and two lowercase hex digits.</summary>
    public static string FormEscape(string value)
    {
        var text = new StringBuilder(value.Length + 16);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            // Bytes from 128 up become characters outside the ranges tested below, so each byte of
            // a multi-byte letter is escaped on its own: "é = 1" gives "%c3%a9+%3d+1".
            var c = (char)b;
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.' or '*') text.Append(c);
            else if (c == ' ') text.Append('+');
            else text.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
