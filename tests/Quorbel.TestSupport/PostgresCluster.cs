using System.Diagnostics;
using Npgsql;

namespace Quorbel.TestSupport;

/// <summary>
/// A private PostgreSQL server for this test run: Debian's postgresql binaries, a cluster made with
/// initdb in a temporary folder (as the postgres user when the tests run as root), on a free
/// loopback port, stopped and removed when the run ends. QUORBEL_TEST_POSTGRES, a connection
/// string, points the tests at a server of one's own instead. Each test gets a database of its own.
/// A test collection holds it as its fixture, so it is stopped once every test is done.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string Variable = "QUORBEL_TEST_POSTGRES";

    static readonly Lazy<string> Admin = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A connection string to a new, empty database.</summary>
    public static string NewDatabase()
    {
        string name = "qb_test_" + Guid.NewGuid().ToString("N")[..12];
        using var c = new NpgsqlConnection(Admin.Value);
        c.Open();
        using (var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c)) cmd.ExecuteNonQuery();
        return new NpgsqlConnectionStringBuilder(Admin.Value) { Database = name }.ToString();
    }

    public static void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(Admin.Value);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }

    static PostgresServer? server;

    static string Start()
    {
        var own = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(own)) return own;
        server = PostgresServer.Start();
        return server.ConnectionString;
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        server?.Dispose();
        server = null;
    }
}

/// <summary>
/// A PostgreSQL server of its own: Debian's binaries, a cluster made with initdb in a temporary
/// folder (as the postgres user when the tests run as root) on a free loopback port. It can be
/// stopped and started again (a database that goes away for a while) and is removed on dispose.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    readonly string folder, binaries, data;
    readonly int port;
    readonly bool root = Environment.UserName == "root";

    public string ConnectionString => $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true";

    PostgresServer(string folder, string binaries, int port)
    {
        this.folder = folder;
        this.binaries = binaries;
        this.port = port;
        data = Path.Combine(folder, "data");
    }

    public static PostgresServer Start()
    {
        var binaries = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        if (binaries is null) throw new InvalidOperationException("PostgreSQL is not installed (bash tools/deps.sh installs it)");
        var folder = Directory.CreateTempSubdirectory("qb-pg-").FullName;
        if (Environment.UserName == "root") Run("chown", "postgres:postgres " + folder, asPostgres: false);
        string data = Path.Combine(folder, "data");
        Run(Path.Combine(binaries, "initdb"), $"-D {data} -U postgres --auth=trust -E UTF8 --no-sync", Environment.UserName == "root");
        return LoopbackPort.Start(port =>
        {
            var s = new PostgresServer(folder, binaries, port);
            File.Delete(Path.Combine(folder, "log"));
            try { s.Resume(); }
            catch (InvalidOperationException) when (s.PortTaken()) { throw new PortTakenException(port); }
            return s;
        });
    }

    bool PortTaken()
    {
        var log = Path.Combine(folder, "log");
        return File.Exists(log) && File.ReadAllText(log).Contains("Address already in use", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Starts the server (again) and waits until it takes connections.</summary>
    public void Resume() =>
        Run(Path.Combine(binaries, "pg_ctl"),
            $"-D {data} -l {Path.Combine(folder, "log")} -w -t 60 -o \"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200\" start", root);

    /// <summary>Stops the server, ending every connection.</summary>
    public void Stop() => Run(Path.Combine(binaries, "pg_ctl"), $"-D {data} -m fast -w stop", root);

    public void Dispose()
    {
        try { Run(Path.Combine(binaries, "pg_ctl"), $"-D {data} -m immediate -w stop", root); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    static void Run(string program, string arguments, bool asPostgres)
    {
        var info = asPostgres
            ? new ProcessStartInfo("runuser", $"-u postgres -- {program} {arguments}")
            : new ProcessStartInfo(program, arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {errors.Result}{output.Result}");
    }
}
