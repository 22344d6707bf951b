namespace Downhill.Service.Tests;

/// <summary>
/// The PostgreSQL server the tests may use: DOWNHILL_TEST_POSTGRES holds a connection string to a
/// database the tests may fill (.ci/run starts a throwaway server and sets it). Each test gets a
/// fresh schema of its own through the search path.
/// </summary>
internal static class PostgresServer
{
    public const string Variable = "DOWNHILL_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static bool Available => ConnectionString is not null;

    public const string SkipReason = "PostgreSQL tests skipped: no server given (set " + Variable + ", as .ci/run does when it can start one)";

    public static string FreshDatabase()
    {
        var baseString = ConnectionString ?? throw new InvalidOperationException(SkipReason);
        var schema = "t" + Guid.NewGuid().ToString("N");
        using (var c = new Npgsql.NpgsqlConnection(baseString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE SCHEMA " + schema;
            cmd.ExecuteNonQuery();
        }
        return baseString.TrimEnd(';') + ";Search Path=" + schema;
    }

    /// <summary>The storage kinds to run on: SQLite always, PostgreSQL where a server was given.</summary>
    public static TheoryData<string> Providers()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (Available) data.Add("postgres");
        return data;
    }
}
