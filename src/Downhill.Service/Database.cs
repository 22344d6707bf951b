/*
 * Opens connections to one of two databases and builds parameterised commands for them. The
 * constructor picks the engine from the options, settles the connection string and then creates
 * the missing tables, so an instance is ready for queries once it exists. Callers take a
 * connection from OpenAsync, pass it to Command with their SQL, and dispose both themselves.
 * Dispose here releases only the PostgreSQL data source.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Downhill.Service;

/// <summary>
/// The service's storage: SQLite in one file by default, PostgreSQL when the connection string
/// names a host. Both speak the same SQL here (quoted names, ON CONFLICT, RETURNING), and every
/// value reaches the database as a parameter.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string connectionString;
    /// <summary>
    /// Null when SQLite is in use; OpenAsync chooses its branch by this field, so it must be set
    /// before CreateSchema runs.
    /// </summary>
    private readonly NpgsqlDataSource? postgres;

    public Database(ServiceOptions options)
    {
        IsPostgres = options.UsesPostgres;
        if (IsPostgres)
        {
            postgres = NpgsqlDataSource.Create(options.ConnectionString);
            connectionString = options.ConnectionString;
        }
        else
        {
            var given = options.ConnectionString;
            if (string.IsNullOrWhiteSpace(given))
            {
                var file = ServiceOptions.DefaultDatabaseFile();
                // SQLite creates a missing database file but not a missing folder, so the folder
                // has to be there before the first open.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                given = "Data Source=" + file;
            }
            var builder = new SqliteConnectionStringBuilder(given) { Pooling = true };
            // Thirty seconds is a floor, not a fixed value: a connection string asking for 5 gets
            // 30, one asking for 60 keeps 60.
            if (builder.DefaultTimeout < 30) builder.DefaultTimeout = 30;
            connectionString = builder.ToString();
        }
        CreateSchema();
    }

    public bool IsPostgres { get; }

    public async Task<DbConnection> OpenAsync()
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync();
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        // The busy timeout and the synchronous level belong to a connection, not to the file, so
        // they are set again at each open.
        using var pragma = c.CreateCommand();
        // Readers never wait for the writer, and a busy writer is waited for instead of failing.
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=30000; PRAGMA synchronous=NORMAL;";
        await pragma.ExecuteNonQueryAsync();
        return c;
    }

    public static DbCommand Command(DbConnection c, string sql, params (string name, object? value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null would count as a parameter
            // without a value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private void CreateSchema()
    {
        // A constructor cannot await, so the first open blocks here, and a database that cannot be
        // reached makes construction fail.
        using var c = OpenAsync().GetAwaiter().GetResult();
        // Expiry times are Unix seconds. INTEGER holds 64 bits in SQLite but only 32 in
        // PostgreSQL, hence the wider type there.
        var big = IsPostgres ? "BIGINT" : "INTEGER";
        string[] statements =
        {
            $"""CREATE TABLE IF NOT EXISTS "Users" ("id" TEXT PRIMARY KEY, "facebookId" TEXT NOT NULL UNIQUE, "name" TEXT NOT NULL, "nameKey" TEXT NOT NULL UNIQUE, "passwordHash" TEXT NOT NULL, "globalLeaderboard" INTEGER NOT NULL DEFAULT 0, "createdAt" TEXT NOT NULL)""",
            $"""CREATE TABLE IF NOT EXISTS "Tokens" ("tokenHash" TEXT PRIMARY KEY, "userId" TEXT NOT NULL, "kind" TEXT NOT NULL, "expires" {big} NOT NULL)""",
            $"""CREATE TABLE IF NOT EXISTS "DeviceCodes" ("codeHash" TEXT PRIMARY KEY, "userCode" TEXT NOT NULL UNIQUE, "expires" {big} NOT NULL, "userId" TEXT)""",
            """CREATE TABLE IF NOT EXISTS "Friendships" ("userId" TEXT NOT NULL, "friendId" TEXT NOT NULL, PRIMARY KEY ("userId", "friendId"))""",
            """CREATE TABLE IF NOT EXISTS "AllTimeHighscores" ("id" TEXT PRIMARY KEY, "createdAt" TEXT NOT NULL, "updatedAt" TEXT NOT NULL, "version" INTEGER NOT NULL, "deleted" INTEGER NOT NULL DEFAULT 0, "revision" INTEGER NOT NULL, "scene" INTEGER NOT NULL, "level" INTEGER NOT NULL, "score" INTEGER NOT NULL, "userId" TEXT NOT NULL, "facebookId" TEXT NOT NULL, "changeId" TEXT NOT NULL, "testData" TEXT NOT NULL, UNIQUE ("userId", "scene", "level"))""",
            """CREATE INDEX IF NOT EXISTS "AllTimeHighscoresBoard" ON "AllTimeHighscores" ("scene", "level", "score" DESC, "updatedAt")""",
            """CREATE TABLE IF NOT EXISTS "Friends" ("id" TEXT PRIMARY KEY, "createdAt" TEXT NOT NULL, "updatedAt" TEXT NOT NULL, "version" INTEGER NOT NULL, "deleted" INTEGER NOT NULL DEFAULT 0, "userId" TEXT NOT NULL, "facebookId" TEXT NOT NULL, "facebookFriendId" TEXT NOT NULL, "facebookFriendName" TEXT NOT NULL, "testData" TEXT NOT NULL)""",
            """CREATE INDEX IF NOT EXISTS "FriendsOwner" ON "Friends" ("userId")""",
        };
        // Run in order, because an index needs its table. IF NOT EXISTS leaves an existing table
        // as it is, so a column added to the text above does not reach a database already created.
        foreach (var sql in statements)
        {
            using var cmd = Command(c, sql);
            cmd.ExecuteNonQuery();
        }
    }

    public void Dispose() => postgres?.Dispose();
}
