/*
 * Checks the deploy's database setup against real PostgreSQL servers. One test connects the
 * service over TLS with a password file and shows that a connection without TLS is turned away.
 * Another takes replication.sh through its steps on two Debian clusters, and the last applies the
 * deploy's settings files to a temporary primary and watches its standby turn from async to sync.
 * NewCluster and Psql go through Shell, which runs bash and by default throws on a non-zero exit,
 * so a failed step ends the test. The script's steps build on each other: primary, standby,
 * synchronous, promote.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quorbel.Service.Tests;

/// <summary>The deploy's PostgreSQL: TLS with SCRAM and a password file, and the synchronous standby its replication script makes.</summary>
public sealed partial class DeployTests
{
    [StandbyFact]
    public async Task The_service_reaches_its_database_as_the_deploy_connects_it_over_TLS_with_SCRAM_channel_binding_and_a_password_file()
    {
        using var pg = PostgresServer.Start();
        // The key is needed only until the certificate and its PEM text are written, so it is
        // disposed with this block.
        using (var key = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=db.example.org", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // Valid from yesterday, so a small difference between clocks cannot make it look not
            // yet valid.
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            // server.crt and server.key are the names PostgreSQL looks for by default, so "ssl =
            // on" needs no paths.
            pg.AddFile("server.crt", cert.ExportCertificatePem());
            pg.AddFile("server.key", key.ExportPkcs8PrivateKeyPem());
        }
        // As replication.sh writes them: the service's user over TLS with SCRAM alone; without TLS it is refused.
        pg.AddSettings("ssl = on\npassword_encryption = 'scram-sha-256'",
            "hostssl quorbel quorbel 127.0.0.1/32 scram-sha-256\nhost quorbel quorbel 127.0.0.1/32 reject");
        const string Password = "a long 'secret' with $pecial characters";
        // The role comes after the settings because the password is hashed when it is set. Quotes
        // in it are doubled for the SQL literal.
        pg.Query($"CREATE ROLE quorbel LOGIN PASSWORD '{Password.Replace("'", "''", StringComparison.Ordinal)}'");
        pg.Query("CREATE DATABASE quorbel OWNER quorbel");
        var passfile = Path.Combine(folder, "pgpass");
        // The fields are host, port, database, user and password, with any host and port matching.
        // A colon or backslash in the password would need escaping; this one has neither.
        File.WriteAllText(passfile, "*:*:quorbel:quorbel:" + Password + "\n");
        // Readable by its owner alone, as PostgreSQL's own clients demand of a password file.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passfile, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        // Requiring channel binding makes the login fail unless SCRAM is tied to this TLS
        // connection, so success proves both.
        string deployed = $"Host=127.0.0.1:{pg.Port};Username=quorbel;Database=quorbel;Passfile={passfile};SSL Mode=Require;Channel Binding=Require";
        // The replica's connection string names the same server, so both of the service's
        // connections take the TLS path.
        using var service = ServiceProcess.Start(RunningService.Postgres, deployed, 0, null, ("ConnectionStrings__TournamentsReplica", deployed));
        using var http = new HttpClient { BaseAddress = new Uri(service.Origin) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri("/readyz", UriKind.Relative))).StatusCode);
        int tid = (await Wire.Ok<otournament>(http, "POST", "", GameJson.Serialize(new otournament { name = "TLS", holes = 9, isprivate = true }), 0)).tournamentid;
        Assert.True(tid > 0);
        // bool_and over no rows is NULL, so this also fails when the service has no connection
        // open.
        Assert.Equal(true, pg.Query("SELECT bool_and(ssl) FROM pg_stat_ssl JOIN pg_stat_activity USING (pid) WHERE usename = 'quorbel'"));

        // The same without TLS does not get in.
        using var plain = new Npgsql.NpgsqlConnection($"Host=127.0.0.1;Port={pg.Port};Username=quorbel;Database=quorbel;Passfile={passfile};SSL Mode=Disable;Pooling=false");
        // A PostgresException is an answer from the server, not a network failure. Only the first
        // matching access rule counts: TLS connections stop at the hostssl line, and this one
        // falls to the reject line.
        await Assert.ThrowsAsync<Npgsql.PostgresException>(() => plain.OpenAsync());
    }

    [DebianClustersTheory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")] // also where "localhost" names 127.0.0.1 alone, as many hosts files do
    public void The_replication_script_makes_a_synchronous_standby_over_TLS_keeps_its_password_out_of_sight_and_promotes_it(string address)
    {
        string script = Path.Combine(Repository(), "deploy", "postgresql", "replication.sh");
        // Takes the name of the folder above the one with the binaries, which on Debian is the
        // version that the cluster commands expect.
        string version = Path.GetFileName(Path.GetDirectoryName(PostgresServer.Binaries()!)!);
        // Eight random hex digits keep the names apart from clusters already on the machine.
        string id = Guid.NewGuid().ToString("N")[..8], primary = "qbp" + id, standby = "qbs" + id;
        // 24 bytes give 32 base64 characters without padding. The quote and dollar sign at the end
        // would expose careless quoting in the script.
        string password = "p" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)) + "'$x";
        string passwordFile = Path.Combine(folder, "replication-password");
        File.WriteAllText(passwordFile, password + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            int primaryPort = NewCluster(version, primary);
            // The script gets the path of the password file, so the password itself is not on the
            // command line.
            Shell($"bash {script} primary {address} {address} {address} {passwordFile}", ("PG_CLUSTER", primary));
            NewCluster(version, standby);
            // The primary took whichever port was free, so the script has to be told it.
            Shell($"bash {script} standby {address} {address} {address} {passwordFile}", ("PG_CLUSTER", standby),
                ("PRIMARY_PORT", primaryPort.ToString(CultureInfo.InvariantCulture)));
            // Run only once the standby is set up; the output must show it as the synchronous one.
            Assert.Contains("quorbel_standby|sync", Shell($"bash {script} synchronous", ("PG_CLUSTER", primary)), StringComparison.Ordinal);
            // psql prints NULL as an empty string, so having no replication connection fails here
            // as a plain one would.
            Assert.Equal("t", Psql(version, primary, "SELECT bool_and(s.ssl) FROM pg_stat_replication r JOIN pg_stat_ssl s USING (pid)"));

            // A commit on the primary returns once the standby has it: it is there to read at once (or within its replay).
            Psql(version, primary, "CREATE TABLE qb_probe (id int)");
            Psql(version, primary, "INSERT INTO qb_probe VALUES (42)");
            var clock = Stopwatch.StartNew();
            // The table is looked up first because selecting from a missing one would make psql
            // exit non-zero and Shell throw. The || skips the second query until the table is
            // there.
            while (Psql(version, standby, "SELECT count(*) FROM pg_tables WHERE tablename = 'qb_probe'") != "1" || Psql(version, standby, "SELECT max(id) FROM qb_probe") != "42")
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the standby never had the row");
                Thread.Sleep(50);
            }

            // The password stands nowhere in the clear but in the standby's password file.
            var looked = new List<string>();
            // Every file under both settings folders is searched except the password file, which
            // has to hold it.
            foreach (var dir in new[] { $"/etc/postgresql/{version}/{primary}", $"/etc/postgresql/{version}/{standby}" })
                looked.AddRange(Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("quorbel-replication.pgpass", StringComparison.Ordinal)));
            looked.AddRange(new[] { primary, standby }.Select(c => $"/var/log/postgresql/postgresql-{version}-{c}.log").Where(File.Exists));
            // A standby's connection settings can be written to this file, so it is searched as
            // well.
            looked.Add($"/var/lib/postgresql/{version}/{standby}/postgresql.auto.conf");
            foreach (var file in looked) Assert.False(File.ReadAllText(file).Contains(password, StringComparison.Ordinal), file + " holds the password");
            Assert.Equal("t", Psql(version, primary, "SELECT rolpassword LIKE 'SCRAM-SHA-256$%' FROM pg_authid WHERE rolname = 'quorbel_replicator'"));

            Shell($"bash {script} promote", ("PG_CLUSTER", standby));
            Assert.Equal("f", Psql(version, standby, "SELECT pg_is_in_recovery()"));
            // If a name were left here, commits would wait for a standby that does not exist, and
            // the insert below would hang until Shell's time limit.
            Assert.Equal("", Psql(version, standby, "SHOW synchronous_standby_names"));
            Psql(version, standby, "INSERT INTO qb_probe VALUES (43)"); // takes writes, waiting for no standby
        }
        finally
        {
            foreach (var c in new[] { standby, primary })
            {
                // Unchecked, because the test may have failed before this cluster was made, and
                // the other still has to be dropped.
                Shell($"pg_dropcluster --stop {version} {c}", check: false);
                // pg_dropcluster leaves the folder of the settings when files of the script's are in it.
                if (Directory.Exists($"/etc/postgresql/{version}/{c}")) Directory.Delete($"/etc/postgresql/{version}/{c}", recursive: true);
            }
        }
    }

    /// <summary>A Debian cluster of PostgreSQL (pg_createcluster) on a free loopback port, started; its port.</summary>
    static int NewCluster(string version, string name) => LoopbackPort.Start(port =>
    {
        // Created outside the try: only a failed start leads to the cleanup below.
        Shell($"pg_createcluster -p {port} {version} {name}");
        try
        {
            Shell($"pg_ctlcluster {version} {name} start");
        }
        catch (InvalidOperationException e)
        {
            // The cluster is dropped so that the same name can be created again on another port.
            Shell($"pg_dropcluster --stop {version} {name}", check: false);
            // Shell puts the command's error output into its message, so a port conflict can be
            // told from other failures, which are thrown on unchanged.
            if (e.Message.Contains("already in use", StringComparison.OrdinalIgnoreCase)) throw new PortTakenException(port);
            throw;
        }
        return port;
    });

    /// <summary>
    /// Runs the SQL as the postgres user; -At prints bare values, so a boolean comes back as "t" or
    /// "f". The SQL stands in double quotes for bash, so its own are escaped.
    /// </summary>
    static string Psql(string version, string cluster, string sql) =>
        Shell($"runuser -u postgres -- psql --cluster {version}/{cluster} -X -At -v ON_ERROR_STOP=1 -d postgres -c \"{sql.Replace("\"", "\\\"", StringComparison.Ordinal)}\"").Trim();

    /// <summary>Runs a command line with bash (two minutes at most); what it wrote on standard output. A non-zero exit fails.</summary>
    static string Shell(string command, params (string name, string value)[] environment) => Shell(command, true, environment);

    /// <summary>As above; a non-zero exit fails only when <paramref name="check"/>.</summary>
    static string Shell(string command, bool check, params (string name, string value)[] environment)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        using var p = Process.Start(info)!;
        // With its input closed, a command that asks a question reads end of file instead of
        // waiting.
        p.StandardInput.Close();
        // Both streams are read in the background, so neither pipe can fill and stall the command.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed; its non-zero exit code then throws
        // if check is set.
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (check && p.ExitCode != 0) throw new InvalidOperationException($"{command}: exit code {p.ExitCode}: {errors.Result}{output.Result}");
        return output.Result;
    }

    [StandbyFact]
    public void The_replication_settings_of_the_deploy_make_its_standby_synchronous()
    {
        var dir = Path.Combine(Repository(), "deploy", "postgresql");
        // The name that replication.sh gives the standby (its slot and its application_name).
        string name = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(dir, "replication.sh")), "^slot=([a-z_]+)$",
            System.Text.RegularExpressions.RegexOptions.Multiline).Groups[1].Value;
        // A pattern that does not match gives an empty group, so a renamed slot line in the script
        // fails here and not as a timeout later.
        Assert.NotEmpty(name);
        using var primary = PostgresServer.Start();
        primary.AddSettings(File.ReadAllText(Path.Combine(dir, "quorbel-replication.conf")));
        // The standby starts asynchronous, so that only the deploy's own settings can make it
        // synchronous.
        using var standby = primary.StartStandby(name, synchronous: false);
        // Polls for up to a minute. With no row yet the query gives no string, which differs from
        // the state, so the loop goes on.
        void Until(string state)
        {
            var clock = Stopwatch.StartNew();
            while (primary.Query($"SELECT sync_state FROM pg_stat_replication WHERE application_name = '{name}'") as string != state)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the standby never became {state}");
                Thread.Sleep(50);
            }
        }
        // Seeing "async" first proves that the standby is connected and that the first settings
        // file alone does not make it synchronous.
        Until("async");
        primary.AddSettings(File.ReadAllText(Path.Combine(dir, "quorbel-synchronous.conf")));
        Until("sync");
        Assert.Equal("on", primary.Query("SHOW synchronous_commit"));
        Assert.Equal("on", standby.Query("SHOW hot_standby"));
        Assert.True(standby.InRecovery);
    }
}
