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
/// A server can have a standby (<see cref="StartStandby"/>): a copy made from it with
/// pg_basebackup -R that streams its WAL, synchronous by default, and can be promoted.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    readonly string folder, binaries, data, options;
    readonly bool root = Environment.UserName == "root";

    public int Port { get; }

    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=true";

    PostgresServer(string folder, string binaries, int port, string options = "")
    {
        this.folder = folder;
        this.binaries = binaries;
        this.options = options;
        Port = port;
        data = Path.Combine(folder, "data");
    }

    public static PostgresServer Start()
    {
        var binaries = Binaries() ?? throw new InvalidOperationException("PostgreSQL is not installed (bash tools/deps.sh installs it)");
        var folder = NewFolder();
        string data = Path.Combine(folder, "data");
        Run(Path.Combine(binaries, "initdb"), $"-D {data} -U postgres --auth=trust -E UTF8 --no-sync", Environment.UserName == "root");
        return StartIn(folder, binaries, "");
    }

    /// <summary>The folder of Debian's PostgreSQL programs (the newest major version), or null when none is installed.</summary>
    public static string? Binaries() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
            : null;

    static string NewFolder()
    {
        var folder = Directory.CreateTempSubdirectory("qb-pg-").FullName;
        if (Environment.UserName == "root") Run("chown", "postgres:postgres " + folder, asPostgres: false);
        return folder;
    }

    static PostgresServer StartIn(string folder, string binaries, string options) =>
        LoopbackPort.Start(port =>
        {
            var s = new PostgresServer(folder, binaries, port, options);
            File.Delete(Path.Combine(folder, "log"));
            try { s.Resume(); }
            catch (InvalidOperationException) when (s.PortTaken()) { throw new PortTakenException(port); }
            return s;
        });

    /// <summary>
    /// A standby of this server, made from it with pg_basebackup -R (which writes the standby's
    /// primary_conninfo and standby.signal) on a port of its own, streaming this server's WAL under
    /// the name <paramref name="name"/>. When <paramref name="synchronous"/>, this server's
    /// synchronous_standby_names is set to that name and the call returns once the standby is the
    /// synchronous one: from then on a commit here returns only once the standby has it on its disk.
    /// </summary>
    public PostgresServer StartStandby(string name = "qb_standby", bool synchronous = true)
    {
        var standbyFolder = NewFolder();
        try
        {
            Run(Path.Combine(binaries, "pg_basebackup"),
                $"-h 127.0.0.1 -p {Port} -U postgres -D {Path.Combine(standbyFolder, "data")} -R -X stream -c fast --no-sync", root);
        }
        catch
        {
            Directory.Delete(standbyFolder, recursive: true);
            throw;
        }
        // The standby's WAL receiver names itself after cluster_name when primary_conninfo names no application.
        var standby = StartIn(standbyFolder, binaries, $"-c cluster_name={name}");
        if (synchronous)
        {
            Execute($"ALTER SYSTEM SET synchronous_standby_names = '\"{name}\"'", "SELECT pg_reload_conf()");
            var clock = Stopwatch.StartNew();
            while (Query($"SELECT sync_state FROM pg_stat_replication WHERE application_name = '{name}'") as string != "sync")
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60))
                {
                    standby.Dispose();
                    throw new InvalidOperationException($"the standby {name} did not become synchronous");
                }
                Thread.Sleep(50);
            }
        }
        return standby;
    }

    /// <summary>Whether the server is a standby (in recovery) now.</summary>
    public bool InRecovery => Query("SELECT pg_is_in_recovery()") is true;

    /// <summary>
    /// Adds settings (the text of a configuration file) at the end of the server's postgresql.conf
    /// and <paramref name="hba"/> lines ahead of its pg_hba.conf's (the first that fits a connection
    /// decides), and restarts it.
    /// </summary>
    public void AddSettings(string settings, string hba = "")
    {
        Stop();
        File.AppendAllText(Path.Combine(data, "postgresql.conf"), "\n" + settings + "\n");
        var rules = Path.Combine(data, "pg_hba.conf");
        if (hba.Length > 0) File.WriteAllText(rules, hba + "\n" + File.ReadAllText(rules));
        Resume();
    }

    /// <summary>Writes a file into the server's data folder, readable by the server alone (a TLS key, say).</summary>
    public void AddFile(string name, string content)
    {
        var file = Path.Combine(data, name);
        File.WriteAllText(file, content);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (root) Run("chown", "postgres:postgres " + file, asPostgres: false);
    }

    /// <summary>Makes a standby the primary (pg_ctl promote) and waits until it takes writes.</summary>
    public void Promote() => Run(Path.Combine(binaries, "pg_ctl"), $"-D {data} -w -t 60 promote", root);

    /// <summary>Ends the server at once, as a crash would (pg_ctl stop -m immediate): no checkpoint, no goodbye to its clients or standbys.</summary>
    public void Kill() => Run(Path.Combine(binaries, "pg_ctl"), $"-D {data} -m immediate -w stop", root);

    void Execute(params string[] statements)
    {
        using var c = new NpgsqlConnection(ConnectionString + ";Pooling=false");
        c.Open();
        foreach (var sql in statements)
        {
            using var cmd = new NpgsqlCommand(sql, c);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>The first value of a query's first row, on a connection of its own.</summary>
    public object? Query(string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString + ";Pooling=false");
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return cmd.ExecuteScalar();
    }

    bool PortTaken()
    {
        var log = Path.Combine(folder, "log");
        return File.Exists(log) && File.ReadAllText(log).Contains("Address already in use", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Starts the server (again) and waits until it takes connections.</summary>
    public void Resume() =>
        Run(Path.Combine(binaries, "pg_ctl"),
            $"-D {data} -l {Path.Combine(folder, "log")} -w -t 60 -o \"-p {Port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200 {options}\" start", root);

    /// <summary>Stops the server, ending every connection.</summary>
    public void Stop() => Run(Path.Combine(binaries, "pg_ctl"), $"-D {data} -m fast -w stop", root);

    public void Dispose()
    {
        try { Kill(); }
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
