/*
 * Signs players in and keeps what proves who they are, with each public call opening its own
 * connection. Tokens and device codes are stored only as hashes with an expiry in Unix seconds,
 * and a lookup hashes the presented value again and ignores expired rows. A device sign-in runs
 * through three calls: NewDeviceCode creates the pair, ConfirmUserCode attaches a player to the
 * short code, and TakeDeviceCode hands that player out and deletes the row. Names are matched
 * through NameKey, and the queries that return players share the column order ReadUser expects.
 */
using System.Data.Common;
using System.Globalization;

namespace Downhill.Service;

/// <summary>Players, their tokens, their friendships and the device sign-in codes.</summary>
public sealed class Identity(Database db, ServiceOptions options, TimeProvider clock)
{
    /// <summary>
    /// The kind is stored with each token and matched on lookup, so a token issued for one kind is
    /// not accepted for the other.
    /// </summary>
    public const string IdentityKind = "identity";
    public const string TableKind = "table";

    /// <summary>
    /// Whole seconds, the same unit as the expires columns and the lifetimes in the options, so
    /// they can be added and compared directly.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The expected text is the application id and the client token joined by a bar: id 12 with
    /// token ab gives 12|ab.
    /// </summary>
    public bool IsApplicationToken(string? token) =>
        token is not null && Secrets.SameText(token, options.AppId + "|" + options.ClientToken);

    public async Task<ServiceUser?> UserByToken(string? token, string kind)
    {
        // Empty or overlong input is turned away before any hashing or database work.
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c,
            """SELECT u."id", u."facebookId", u."name", u."globalLeaderboard" FROM "Tokens" t JOIN "Users" u ON u."id" = t."userId" WHERE t."tokenHash" = @h AND t."kind" = @k AND t."expires" > @now""",
            ("@h", Secrets.Hash(token)), ("@k", kind), ("@now", Now));
        // Expiry is exclusive: a token with expires 1000 still works at second 999 and no longer
        // at 1000.
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadUser(r) : null;
    }

    public async Task<ServiceUser?> UserByFacebookId(string facebookId)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, """SELECT "id", "facebookId", "name", "globalLeaderboard" FROM "Users" WHERE "facebookId" = @f""", ("@f", facebookId));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadUser(r) : null;
    }

    public async Task<ServiceUser?> UserByName(string name)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, """SELECT "id", "facebookId", "name", "globalLeaderboard" FROM "Users" WHERE "nameKey" = @n""", ("@n", NameKey(name)));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadUser(r) : null;
    }

    public async Task<string> IssueToken(string userId, string kind)
    {
        // Only the hash goes into the table, so the returned string is the one chance to hand the
        // token over. Secrets.Hash must keep giving the same result for the same text, or tokens
        // already issued stop being found.
        var token = Secrets.NewToken();
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, """INSERT INTO "Tokens" ("tokenHash", "userId", "kind", "expires") VALUES (@h, @u, @k, @e)""",
            ("@h", Secrets.Hash(token)), ("@u", userId), ("@k", kind), ("@e", Now + options.TokenSeconds));
        await cmd.ExecuteNonQueryAsync();
        return token;
    }

    /// <summary>A new device code pair: the secret one the game polls with, and the short one the player types.</summary>
    public async Task<(string code, string userCode)> NewDeviceCode()
    {
        var code = Secrets.NewToken();
        var userCode = Secrets.NewUserCode();
        await using var c = await db.OpenAsync();
        // Clearing expired rows first also frees their user codes, which must be unique in the
        // table.
        await using (var cmd = Database.Command(c, """DELETE FROM "DeviceCodes" WHERE "expires" <= @now""", ("@now", Now)))
        {
            await cmd.ExecuteNonQueryAsync();
        }
        await using (var cmd = Database.Command(c, """INSERT INTO "DeviceCodes" ("codeHash", "userCode", "expires", "userId") VALUES (@h, @u, @e, NULL)""",
            ("@h", Secrets.Hash(code)), ("@u", userCode), ("@e", Now + options.DeviceCodeSeconds)))
        {
            await cmd.ExecuteNonQueryAsync();
        }
        return (code, userCode);
    }

    /// <summary>Confirms a user code for a player; false when the code is unknown or expired.</summary>
    public async Task<bool> ConfirmUserCode(string userCode, string userId)
    {
        await using var c = await db.OpenAsync();
        // The check and the write are one statement, so of two confirmations only the first finds
        // userId still NULL; the second gets false. The typed code is trimmed and upper-cased
        // first, so " ab12 " matches a stored AB12.
        await using var cmd = Database.Command(c, """UPDATE "DeviceCodes" SET "userId" = @uid WHERE "userCode" = @u AND "expires" > @now AND "userId" IS NULL""",
            ("@uid", userId), ("@u", userCode.Trim().ToUpperInvariant()), ("@now", Now));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>The status of a device code: the player it was confirmed for (and the code is used up), "pending" or "expired".</summary>
    public async Task<(string? userId, bool pending)> TakeDeviceCode(string code)
    {
        // Three results are possible: a user id with false once confirmed, null with true while
        // waiting, and null with false when the code is unknown, expired or already taken.
        await using var c = await db.OpenAsync();
        var hash = Secrets.Hash(code);
        string? userId = null;
        var found = false;
        // The braces close the reader before the DELETE below uses the same connection.
        await using (var cmd = Database.Command(c, """SELECT "userId" FROM "DeviceCodes" WHERE "codeHash" = @h AND "expires" > @now""", ("@h", hash), ("@now", Now)))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            if (await r.ReadAsync())
            {
                found = true;
                userId = r.IsDBNull(0) ? null : r.GetString(0);
            }
        }
        if (!found) return (null, false);
        if (userId is null) return (null, true);
        // A code signs in once.
        await using (var cmd = Database.Command(c, """DELETE FROM "DeviceCodes" WHERE "codeHash" = @h AND "userId" IS NOT NULL""", ("@h", hash)))
        {
            // Two polls can both read the confirmed player, but only one of them deletes the row;
            // the other counts 0 and is told the code is gone.
            if (await cmd.ExecuteNonQueryAsync() != 1) return (null, false);
        }
        return (userId, false);
    }

    /// <summary>
    /// The player of this name with this password; a name not taken yet makes a new player with that
    /// password. Null when the name is taken and the password does not match.
    /// </summary>
    public async Task<ServiceUser?> SignInByName(string name, string password)
    {
        name = name.Trim();
        await using var c = await db.OpenAsync();
        await using (var cmd = Database.Command(c, """SELECT "id", "facebookId", "name", "globalLeaderboard", "passwordHash" FROM "Users" WHERE "nameKey" = @n""", ("@n", NameKey(name))))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            if (await r.ReadAsync())
            {
                var stored = r.GetString(4);
                // The hash is the fifth column, placed after the four that ReadUser takes, so the
                // same row serves both.
                return Secrets.VerifyPassword(password, stored) ? ReadUser(r) : null;
            }
        }
        // Reached only when no row had this name key, with the reader already closed, so the
        // connection can be used again for the insert.
        return await CreateUser(c, name, Secrets.HashPassword(password));
    }

    /// <summary>The player of this name, made without a password when there is none (unattended test runs).</summary>
    public async Task<ServiceUser> EnsureUser(string name)
    {
        var known = await UserByName(name);
        if (known is not null) return known;
        await using var c = await db.OpenAsync();
        return await CreateUser(c, name, "");
    }

    /// <summary>
    /// The nameKey column is unique, so if another request takes the name first, the insert throws
    /// and the exception reaches the caller.
    /// </summary>
    private async Task<ServiceUser> CreateUser(DbConnection c, string name, string passwordHash)
    {
        // This object is returned without reading the row back, so its values must agree with the
        // INSERT: the false here is the 0 written to globalLeaderboard.
        var user = new ServiceUser("sid:" + Guid.NewGuid().ToString("N"), Secrets.NewPublicId(), name, false);
        await using var cmd = Database.Command(c,
            """INSERT INTO "Users" ("id", "facebookId", "name", "nameKey", "passwordHash", "globalLeaderboard", "createdAt") VALUES (@id, @f, @n, @k, @p, 0, @t)""",
            ("@id", user.Id), ("@f", user.FacebookId), ("@n", name), ("@k", NameKey(name)), ("@p", passwordHash), ("@t", clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)));
        await cmd.ExecuteNonQueryAsync();
        return user;
    }

    public async Task Befriend(string userId, string friendId)
    {
        if (userId == friendId) return;
        await using var c = await db.OpenAsync();
        // A friendship is two rows, one in each direction, so FriendsOf needs to search only by
        // userId. Pairs already present are skipped, which makes a repeated call harmless.
        foreach (var (a, b) in new[] { (userId, friendId), (friendId, userId) })
        {
            await using var cmd = Database.Command(c, """INSERT INTO "Friendships" ("userId", "friendId") VALUES (@a, @b) ON CONFLICT DO NOTHING""", ("@a", a), ("@b", b));
            await cmd.ExecuteNonQueryAsync();
        }
    }

    public async Task<List<ServiceUser>> FriendsOf(string userId)
    {
        // Stays empty when the player has no friends; the caller never gets null.
        var list = new List<ServiceUser>();
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c,
            """SELECT u."id", u."facebookId", u."name", u."globalLeaderboard" FROM "Friendships" f JOIN "Users" u ON u."id" = f."friendId" WHERE f."userId" = @u ORDER BY u."facebookId" DESC""", ("@u", userId));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add(ReadUser(r));
        return list;
    }

    public async Task SetGlobalLeaderboard(string userId, bool global)
    {
        await using var c = await db.OpenAsync();
        // Stored as 1 or 0 because the column is an integer in both databases; ReadUser turns it
        // back into a bool. An unknown id changes no row and raises no error.
        await using var cmd = Database.Command(c, """UPDATE "Users" SET "globalLeaderboard" = @g WHERE "id" = @u""", ("@g", global ? 1 : 0), ("@u", userId));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Makes names differing only in case or outer spaces the same player: " Ann " and "ann" both
    /// give ann. Stored keys were made this way, so changing the rule would leave existing players
    /// unfound.
    /// </summary>
    private static string NameKey(string name) => name.Trim().ToLowerInvariant();

    /// <summary>
    /// Reads by position: id, facebookId, name, globalLeaderboard. The last goes through Convert
    /// because SQLite returns integers as 64-bit values and PostgreSQL returns this column as
    /// 32-bit.
    /// </summary>
    private static ServiceUser ReadUser(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture) != 0);
}
