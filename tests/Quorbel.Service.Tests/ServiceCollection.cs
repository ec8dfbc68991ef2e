namespace Quorbel.Service.Tests;

/// <summary>The service tests share the run's PostgreSQL server (each test has a database of its own).</summary>
[CollectionDefinition("Service")]
public sealed class ServiceCollection : ICollectionFixture<PostgresCluster>;
