using WordIdle.CollectorLoad;

namespace WordIdle.Collector.Tests;

/// <summary>One throwaway PostgreSQL server for every test that needs one.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "postgres";
}
