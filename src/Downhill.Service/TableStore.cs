/*
 * Builds SQL for one table at a time, runs it on a connection opened per call, and turns result
 * rows into dictionaries keyed by column name. Names are written into the statements in quotes
 * while values travel as parameters, so names must come from TableSchema or from code that has
 * checked them. The version column ties the writes together: it starts at 1, grows by one with
 * each change, and lets Update notice that a row has moved on. Rows marked deleted are left out of
 * Query and RowById, but a new score can bring one back.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Downhill.Service;

/// <summary>
/// Reads and writes the rows of the game's tables. Every write is owned by the caller, whose id and
/// public id come from the token, never from the body; a score row keeps only the player's best.
/// </summary>
public sealed class TableStore(Database db, ServiceOptions options, TimeProvider clock)
{
    /// <summary>
    /// Conflict is a score that did not beat the stored one, PreconditionFailed a version that no
    /// longer matches, and NotFound also covers a row owned by someone else.
    /// </summary>
    public enum WriteResult { Created, Updated, Conflict, NotFound, PreconditionFailed, Invalid }

    /// <summary>
    /// UTC with a fixed seven fraction digits gives every stamp the same width, so sorting the text
    /// sorts by time.
    /// </summary>
    private string Stamp() => clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    public async Task<List<Dictionary<string, object?>>> Query(TableSchema table, TableQueryParser.Parsed q, ServiceUser caller, IReadOnlyList<string>? friendIds)
    {
        var sql = new StringBuilder("SELECT ");
        // The order of this list matters: ReadRow pairs its names with the result's fields by
        // position.
        var columns = q.Select.Count > 0 ? q.Select : table.OwnColumns.Select(c => c.Name).Prepend("id").Concat(new[] { "createdAt", "updatedAt", "version" }).ToList();
        sql.Append(string.Join(", ", columns.Select(c => "\"" + c + "\"")));
        sql.Append(" FROM \"").Append(table.Name).Append("\" WHERE \"deleted\" = 0");
        var parameters = new List<(string, object?)>();
        for (var i = 0; i < q.Terms.Count; i++)
        {
            sql.Append(" AND \"").Append(q.Terms[i].column).Append("\" = @f").Append(i);
            parameters.Add(("@f" + i, q.Terms[i].value));
        }
        // Friend rows are limited to the caller whatever the filter says; a filter on another
        // userId is joined by AND and finds nothing.
        if (table == TableSchema.Friends)
        {
            sql.Append(" AND \"userId\" = @owner");
            parameters.Add(("@owner", caller.Id));
        }
        else if (friendIds is not null)
        {
            // Friends only: the caller and the caller's friends.
            sql.Append(" AND \"userId\" IN (@owner");
            parameters.Add(("@owner", caller.Id));
            for (var i = 0; i < friendIds.Count; i++)
            {
                sql.Append(", @fr").Append(i);
                parameters.Add(("@fr" + i, friendIds[i]));
            }
            sql.Append(')');
        }
        if (q.OrderBy.Count > 0)
        {
            sql.Append(" ORDER BY ");
            sql.Append(string.Join(", ", q.OrderBy.Select(o => "\"" + o.column + "\" " + (o.ascending ? "ASC" : "DESC"))));
            // The id settles ties, so rows with equal sort values keep one order and pages cut by
            // LIMIT and OFFSET neither repeat nor miss them while the data is unchanged.
            sql.Append(", \"id\" ASC");
        }
        sql.Append(" LIMIT @top OFFSET @skip");
        parameters.Add(("@top", (long)(q.Top ?? options.MaxTop)));
        parameters.Add(("@skip", (long)q.Skip));

        var rows = new List<Dictionary<string, object?>>();
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, sql.ToString(), parameters.ToArray());
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) rows.Add(ReadRow(table, r, columns));
        return rows;
    }

    /// <summary>
    /// Insert-or-replace of the caller's row for a scene and level: a better score replaces the stored
    /// one, an equal or lower one is a conflict (the caller's copy is stale) and leaves the best.
    /// </summary>
    public async Task<(WriteResult result, Dictionary<string, object?>? row)> UpsertScore(ServiceUser caller, int scene, int level, int score, int revision, string testData)
    {
        var now = Stamp();
        // The change id is computed here from the caller's public id and the score itself, so it
        // always belongs to the values being stored.
        var changeId = Secrets.ChangeId(caller.FacebookId, scene, level, score, options.ProofSeparators);
        await using var c = await db.OpenAsync();
        // Serves twice, as the RETURNING list and, through ColumnList, as the names ReadRow pairs
        // with the fields, so both stay in the same order.
        const string Columns = "\"id\", \"createdAt\", \"updatedAt\", \"version\", \"revision\", \"scene\", \"level\", \"score\", \"userId\", \"facebookId\", \"changeId\", \"testData\"";
        // One statement decides between insert, replace and refuse, so two requests at once cannot
        // overwrite a better score. It needs a unique index on userId, scene and level. With 500
        // stored, 600 replaces it and raises the version, while 400 or 500 fails the WHERE and
        // returns no row. A row marked deleted is replaced by any score and revived. On a replace
        // the id, createdAt, facebookId and testData of the first insert remain.
        await using (var cmd = Database.Command(c,
            "INSERT INTO \"AllTimeHighscores\" (\"id\", \"createdAt\", \"updatedAt\", \"version\", \"deleted\", \"revision\", \"scene\", \"level\", \"score\", \"userId\", \"facebookId\", \"changeId\", \"testData\") " +
            "VALUES (@id, @now, @now, 1, 0, @rev, @scene, @level, @score, @user, @fb, @change, @test) " +
            "ON CONFLICT (\"userId\", \"scene\", \"level\") DO UPDATE SET \"score\" = excluded.\"score\", \"changeId\" = excluded.\"changeId\", \"updatedAt\" = excluded.\"updatedAt\", " +
            "\"version\" = \"AllTimeHighscores\".\"version\" + 1, \"revision\" = excluded.\"revision\", \"deleted\" = 0 " +
            "WHERE excluded.\"score\" > \"AllTimeHighscores\".\"score\" OR \"AllTimeHighscores\".\"deleted\" <> 0 " +
            "RETURNING " + Columns,
            ("@id", Guid.NewGuid().ToString("N")), ("@now", now), ("@rev", (long)revision), ("@scene", (long)scene), ("@level", (long)level), ("@score", (long)score),
            ("@user", caller.Id), ("@fb", caller.FacebookId), ("@change", changeId), ("@test", testData)))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            if (await r.ReadAsync())
            {
                var row = ReadRow(TableSchema.Highscores, r, ColumnList(Columns));
                // An insert writes version 1 and a replace adds one to it, so 1 can only be a new
                // row.
                var created = Convert.ToInt64(row["version"], CultureInfo.InvariantCulture) == 1;
                return (created ? WriteResult.Created : WriteResult.Updated, row);
            }
        }
        // No returned row means the stored score stands. The reader and command are closed by now,
        // which leaves the connection free for this second read.
        return (WriteResult.Conflict, await OwnScoreRow(c, caller.Id, scene, level));
    }

    /// <summary>
    /// Writes the row under the caller's ids, then reads it back by its new id on the same
    /// connection, so the result has the same shape as any other read.
    /// </summary>
    public async Task<(WriteResult, Dictionary<string, object?>?)> InsertFriend(ServiceUser caller, string friendId, string friendName, string testData)
    {
        var now = Stamp();
        var id = Guid.NewGuid().ToString("N");
        await using var c = await db.OpenAsync();
        await using (var cmd = Database.Command(c,
            "INSERT INTO \"Friends\" (\"id\", \"createdAt\", \"updatedAt\", \"version\", \"deleted\", \"userId\", \"facebookId\", \"facebookFriendId\", \"facebookFriendName\", \"testData\") VALUES (@id, @now, @now, 1, 0, @u, @fb, @fid, @fname, @t)",
            ("@id", id), ("@now", now), ("@u", caller.Id), ("@fb", caller.FacebookId), ("@fid", friendId), ("@fname", friendName), ("@t", testData)))
        {
            await cmd.ExecuteNonQueryAsync();
        }
        return (WriteResult.Created, await RowById(c, TableSchema.Friends, id));
    }

    /// <summary>An update of one of the caller's rows; another player's row is not found, a stale version fails.</summary>
    public async Task<(WriteResult, Dictionary<string, object?>?)> Update(TableSchema table, ServiceUser caller, string id, IReadOnlyDictionary<string, object?> values, long? ifVersion)
    {
        await using var c = await db.OpenAsync();
        var current = await RowById(c, table, id);
        // A missing, deleted or foreign row gives the same answer, so the caller cannot tell which
        // it was.
        if (current is null || (string?)current["userId"] != caller.Id) return (WriteResult.NotFound, null);
        var version = Convert.ToInt64(current["version"], CultureInfo.InvariantCulture);
        // A null ifVersion skips this check. If the request names version 3 and the row is at 4,
        // the current row goes back with the failure.
        if (ifVersion is { } v && v != version) return (WriteResult.PreconditionFailed, current);
        var sets = new StringBuilder("\"updatedAt\" = @now, \"version\" = \"version\" + 1");
        var parameters = new List<(string, object?)> { ("@now", Stamp()), ("@id", id), ("@v", version) };
        var i = 0;
        foreach (var (name, value) in values)
        {
            sets.Append(", \"").Append(name).Append("\" = @p").Append(i);
            parameters.Add(("@p" + i, value));
            i++;
        }
        // Repeating the version in the WHERE catches a write that came between the read above and
        // this one: no row matches, and the newer row is returned, or null if it is gone.
        await using (var cmd = Database.Command(c, "UPDATE \"" + table.Name + "\" SET " + sets + " WHERE \"id\" = @id AND \"version\" = @v", parameters.ToArray()))
        {
            if (await cmd.ExecuteNonQueryAsync() != 1) return (WriteResult.PreconditionFailed, await RowById(c, table, id));
        }
        return (WriteResult.Updated, await RowById(c, table, id));
    }

    /// <summary>
    /// Gives null for an id that does not exist or is marked deleted.
    /// </summary>
    public async Task<Dictionary<string, object?>?> Row(TableSchema table, string id)
    {
        await using var c = await db.OpenAsync();
        return await RowById(c, table, id);
    }

    /// <summary>Rebuilds the caller's friend rows: one per friend, as the identity side knows them.</summary>
    public async Task<int> RebuildFriends(ServiceUser caller, IReadOnlyList<ServiceUser> friends)
    {
        await using var c = await db.OpenAsync();
        // Delete and inserts commit together, so a failure midway rolls back to the old list when
        // tx is disposed. An empty friends list simply clears the rows.
        await using var tx = await c.BeginTransactionAsync();
        await using (var cmd = Database.Command(c, "DELETE FROM \"Friends\" WHERE \"userId\" = @u", ("@u", caller.Id)))
        {
            // A command has to be tied to the open transaction explicitly.
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync();
        }
        var now = Stamp();
        foreach (var f in friends)
        {
            await using var cmd = Database.Command(c,
                "INSERT INTO \"Friends\" (\"id\", \"createdAt\", \"updatedAt\", \"version\", \"deleted\", \"userId\", \"facebookId\", \"facebookFriendId\", \"facebookFriendName\", \"testData\") VALUES (@id, @now, @now, 1, 0, @u, @fb, @fid, @fname, 'false')",
                ("@id", Guid.NewGuid().ToString("N")), ("@now", now), ("@u", caller.Id), ("@fb", caller.FacebookId), ("@fid", f.FacebookId), ("@fname", f.Name));
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return friends.Count;
    }

    /// <summary>
    /// Does not filter on deleted, because the upsert replaces a deleted row and so never reports a
    /// conflict with one.
    /// </summary>
    private static async Task<Dictionary<string, object?>?> OwnScoreRow(DbConnection c, string userId, int scene, int level)
    {
        var columns = AllColumns(TableSchema.Highscores);
        await using var cmd = Database.Command(c, "SELECT " + Quote(columns) + " FROM \"AllTimeHighscores\" WHERE \"userId\" = @u AND \"scene\" = @s AND \"level\" = @l",
            ("@u", userId), ("@s", (long)scene), ("@l", (long)level));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadRow(TableSchema.Highscores, r, columns) : null;
    }

    /// <summary>
    /// Takes an open connection so that a write and the read that follows it share one.
    /// </summary>
    private static async Task<Dictionary<string, object?>?> RowById(DbConnection c, TableSchema table, string id)
    {
        var columns = AllColumns(table);
        await using var cmd = Database.Command(c, "SELECT " + Quote(columns) + " FROM \"" + table.Name + "\" WHERE \"id\" = @id AND \"deleted\" = 0", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadRow(table, r, columns) : null;
    }

    private static List<string> AllColumns(TableSchema table) =>
        new[] { "id", "createdAt", "updatedAt", "version" }.Concat(table.OwnColumns.Select(c => c.Name)).ToList();

    /// <summary>
    /// The quotes keep mixed-case names such as userId intact on PostgreSQL, which folds unquoted
    /// names to lower case.
    /// </summary>
    private static string Quote(IEnumerable<string> columns) => string.Join(", ", columns.Select(c => "\"" + c + "\""));

    /// <summary>
    /// Undoes Quote: the text "id", "createdAt" becomes the plain names id and createdAt.
    /// </summary>
    private static List<string> ColumnList(string quoted) => quoted.Split(',').Select(s => s.Trim().Trim('"')).ToList();

    /// <summary>
    /// Field i of the reader must be columns[i]. A database null keeps its key with a null value.
    /// </summary>
    private static Dictionary<string, object?> ReadRow(TableSchema table, DbDataReader r, IReadOnlyList<string> columns)
    {
        var row = new Dictionary<string, object?>(columns.Count, StringComparer.Ordinal);
        for (var i = 0; i < columns.Count; i++)
        {
            var column = table.Column(columns[i]);
            // Converting gives an int whichever integer type the database driver returns; a value
            // beyond int throws an OverflowException.
            if (r.IsDBNull(i)) row[columns[i]] = null;
            else if (column is { IsNumber: true }) row[columns[i]] = Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);
            else row[columns[i]] = Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture);
        }
        return row;
    }
}
