namespace Quorbel.Service.Tests;

/// <summary>A test that needs a PostgreSQL primary with a standby of its own; skipped where Debian's PostgreSQL programs are not installed.</summary>
public sealed class StandbyFactAttribute : FactAttribute
{
    public StandbyFactAttribute()
    {
        var binaries = PostgresServer.Binaries();
        if (binaries is null || !File.Exists(Path.Combine(binaries, "pg_basebackup"))) Skip = "PostgreSQL's programs (initdb, pg_basebackup) are not installed";
    }
}

/// <summary>
/// A test that makes clusters of Debian's PostgreSQL as an operator does (pg_createcluster, in
/// /etc/postgresql, removed at its end): it needs root and Debian's postgresql-common.
/// </summary>
public sealed class DebianClustersTheoryAttribute : TheoryAttribute
{
    public DebianClustersTheoryAttribute()
    {
        if (PostgresServer.Binaries() is null || !File.Exists("/usr/bin/pg_createcluster")) Skip = "Debian's postgresql (pg_createcluster) is not installed";
        else if (Environment.UserName != "root") Skip = "making clusters in /etc/postgresql needs root";
    }
}
