namespace Downhill.Service.Tests;

/// <summary>A test that needs the PostgreSQL server; without one it is skipped and says why.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PostgresServer.Available) Skip = PostgresServer.SkipReason;
    }
}
