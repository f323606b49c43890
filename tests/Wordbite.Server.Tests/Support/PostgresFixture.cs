namespace Wordbite.Server.Tests.Support;

/// <summary>One cluster per test class that needs PostgreSQL; started only when it is installed.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    public PostgresCluster? Cluster { get; private set; }

    public async Task InitializeAsync()
    {
        if (PostgresCluster.WhyUnavailable() is null) Cluster = await PostgresCluster.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (Cluster is not null) await Cluster.DisposeAsync();
    }
}

/// <summary>A fact that is skipped, saying why, where PostgreSQL is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.WhyUnavailable() is { } why) Skip = why;
    }
}
