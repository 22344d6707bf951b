/*
 * Holds the column whitelist that both the query parser and the row store rely on. A request's
 * table name goes through Find, the parser checks each column name with Column, and TableStore
 * builds its SELECT lists from OwnColumns. The private constructor leaves Highscores and Friends
 * as the only instances, which is why TableStore can tell tables apart by reference.
 */
namespace Downhill.Service;

/// <summary>The two tables the game reads and writes, with the columns a query may name.</summary>
public sealed class TableSchema
{
    public static readonly string[] SystemColumns = { "id", "createdAt", "updatedAt", "version", "deleted" };

    /// <summary>
    /// The true or false of each column decides whether a filter value is parsed as a long and
    /// whether TableStore.ReadRow returns an int or a text.
    /// </summary>
    public static readonly TableSchema Highscores = new("AllTimeHighscores",
        new TableColumn("revision", true), new TableColumn("scene", true), new TableColumn("level", true), new TableColumn("score", true),
        new TableColumn("userId", false), new TableColumn("facebookId", false), new TableColumn("changeId", false), new TableColumn("testData", false));

    public static readonly TableSchema Friends = new("Friends",
        new TableColumn("userId", false), new TableColumn("facebookId", false), new TableColumn("facebookFriendId", false),
        new TableColumn("facebookFriendName", false), new TableColumn("testData", false));

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Score" does not find "score".
    /// </summary>
    private readonly Dictionary<string, TableColumn> byName = new(StringComparer.Ordinal);

    private TableSchema(string name, params TableColumn[] own)
    {
        Name = name;
        OwnColumns = own;
        foreach (var c in own) byName[c.Name] = c;
        // The shared columns can be filtered and sorted on too, but stay out of OwnColumns, so
        // code that lists a table's columns adds them itself.
        byName["id"] = new TableColumn("id", false);
        byName["createdAt"] = new TableColumn("createdAt", false);
        byName["updatedAt"] = new TableColumn("updatedAt", false);
        byName["version"] = new TableColumn("version", true);
        byName["deleted"] = new TableColumn("deleted", true);
    }

    public string Name { get; }
    public IReadOnlyList<TableColumn> OwnColumns { get; }
    public IEnumerable<TableColumn> AllColumns => byName.Values;

    /// <summary>
    /// Null is the sign of an unknown name, which the parser turns into a refusal.
    /// </summary>
    public TableColumn? Column(string name) => byName.TryGetValue(name, out var c) ? c : null;

    public static TableSchema? Find(string table) => table switch
    {
        "AllTimeHighscores" => Highscores,
        "Friends" => Friends,
        _ => null,
    };
}
