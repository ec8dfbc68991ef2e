using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Xunit.Abstractions;

namespace Quorbel.Service.Tests;

/// <summary>
/// The files of deploy/ as an operator installs them: nginx with the site (its ports and paths
/// put in for the test) over TLS in front of two service processes on one PostgreSQL database,
/// and the systemd unit checked by systemd-analyze.
/// </summary>
[Collection("Service")]
public sealed partial class DeployTests(ITestOutputHelper output) : IDisposable
{
    readonly string folder = Folder();

    static string Folder()
    {
        var dir = Directory.CreateTempSubdirectory("qb-deploy-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        return dir;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Behind_nginx_reports_go_through_while_an_instance_is_stopped_or_dies_under_a_request()
    {
        string database = PostgresCluster.NewDatabase();
        var instances = new ServiceProcess?[2];
        try
        {
            for (int i = 0; i < 2; i++) instances[i] = StartInstance(RunningService.Postgres, database, Sockets(folder) + $"/510{i + 1}.sock");
            using var dying = new DyingInstance();
            using var certificate = Certificate(folder);
            // First upstream: an instance that takes each request and dies before it answers.
            using var nginx = Nginx.Start(folder, Site(folder, [$"127.0.0.1:{dying.Port}", "unix:" + instances[0]!.Socket, "unix:" + instances[1]!.Socket]));
            using var http = new HttpClient(new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert is not null && cert.Thumbprint == certificate.Thumbprint,
            }) { BaseAddress = new Uri($"https://127.0.0.1:{nginx.Port}"), Timeout = TimeSpan.FromSeconds(20) };

            var me = RunningService.NewPlayer("ME");
            // A new tournament or a join is not sent again once an instance has it: if that one died
            // under it, the player sees the failure (and the game lets the player try again).
            int tid = (await Posted<otournament>(http, "", GameJson.Serialize(new otournament { name = "FRONT", holes = 9, isprivate = true }), 0)).tournamentid;
            int entry = await Posted<int>(http, $"?tid={tid}", GameJson.Serialize(me), tid);

            // A report is sent again to the next instance even after one took it and died.
            string report = $"?statid={entry}&currenthole=1&currentscore=0";
            var clock = Stopwatch.StartNew();
            while (!dying.Took("currenthole=1") && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Wire.OkText(http, "POST", report, GameJson.Serialize(me), entry);
                await Task.Delay(100);
            }
            Assert.True(dying.Took("currenthole=1"), "the dying instance never got a report");
            output.WriteLine("the dying instance got: " + string.Join(" | ", dying.Requests));

            // One instance stopped as systemd stops it, then the other killed: reports, boards and joins still go through.
            for (int down = 0; down < 2; down++)
            {
                if (down == 0) instances[down]!.Stop();
                else instances[down]!.Kill();
                for (int i = 0; i < 6; i++)
                {
                    await Wire.OkText(http, "POST", report, GameJson.Serialize(me), entry);
                    await Wire.Ok<List<Player>>(http, "GET", $"?statid={entry}", GameJson.Serialize(me), entry);
                }
                Assert.Equal(HttpStatusCode.OK, (await Wire.Send(http, "POST", $"?tid={tid}", GameJson.Serialize(RunningService.NewPlayer("P" + down.ToString(CultureInfo.InvariantCulture))), tid)).status);
                string socket = instances[down]!.Socket!;
                instances[down]!.Dispose();
                instances[down] = null;
                instances[down] = StartInstance(RunningService.Postgres, database, socket);
                // nginx leaves an instance that failed out for a few seconds: the next one is stopped
                // once this one takes reports again, as in a rolling restart.
                using var back = instances[down]!.Client();
                var wait = Stopwatch.StartNew();
                while (OperatorTests.Value(await OperatorTests.Metrics(back), "quorbel_reports_total") == 0)
                {
                    Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), "the restarted instance takes no reports");
                    await Wire.OkText(http, "POST", report, GameJson.Serialize(me), entry);
                    await Task.Delay(100);
                }
            }
            var board = await Wire.Ok<List<Player>>(http, "GET", $"?statid={entry}", GameJson.Serialize(me), entry);
            Assert.Equal(0, board.Single(p => p.id == entry).currenthole); // the opening report: no hole played yet

            // Plain HTTP only redirects, but for the certificate authority's requests.
            Directory.CreateDirectory(Path.Combine(folder, "www", ".well-known", "acme-challenge"));
            File.WriteAllText(Path.Combine(folder, "www", ".well-known", "acme-challenge", "t0ken"), "proof");
            using var plain = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri($"http://127.0.0.1:{nginx.PlainPort}") };
            using (var moved = await plain.GetAsync(new Uri(TournamentClient.Path + "?meid=0", UriKind.Relative)))
            {
                Assert.Equal(HttpStatusCode.MovedPermanently, moved.StatusCode);
                Assert.Equal("https://127.0.0.1" + TournamentClient.Path + "?meid=0", moved.Headers.Location?.OriginalString);
            }
            Assert.Equal("proof", await plain.GetStringAsync(new Uri("/.well-known/acme-challenge/t0ken", UriKind.Relative)));

            // Only the protocol's path is passed on: the operator's pages stay on the instances.
            foreach (var path in new[] { "/metrics", "/healthz", "/readyz", "/" })
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
            using var direct = instances[0]!.Client();
            Assert.Equal(HttpStatusCode.OK, (await direct.GetAsync("/readyz")).StatusCode);
        }
        finally
        {
            var errors = Path.Combine(folder, "error.log");
            if (File.Exists(errors)) output.WriteLine("nginx: " + string.Join("\n", File.ReadAllLines(errors).TakeLast(20)));
            foreach (var s in instances)
            {
                if (s is not null) output.WriteLine($"instance on {s.Socket}: exited {s.HasExited}: {s.Log}");
                s?.Dispose();
            }
            PostgresCluster.DropDatabase(database);
        }
    }

    [Fact]
    public void The_systemd_unit_passes_systemd_analyze_and_listens_where_nginx_looks()
    {
        var unit = File.ReadAllText(Path.Combine(Repository(), "deploy", "quorbel-service@.service"));
        if (!File.Exists("/usr/bin/systemd-analyze"))
        {
            output.WriteLine("systemd-analyze is not installed: the unit was not checked");
            return;
        }
        // The program where the operator puts it does not exist here: the built one stands in.
        var program = Path.Combine(AppContext.BaseDirectory, "Quorbel.Service");
        var file = Path.Combine(folder, "quorbel-service@5101.service");
        File.WriteAllText(file, Replace(unit, "/opt/quorbel-service/Quorbel.Service", program));
        var info = new ProcessStartInfo("systemd-analyze") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "verify", file }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        output.WriteLine(said);
        Assert.True(p.ExitCode == 0 && !said.Contains("quorbel-service", StringComparison.Ordinal), said);
        foreach (var setting in new[] { "User=quorbel", "ProtectSystem=strict", "PrivateTmp=yes", "NoNewPrivileges=yes", "ProtectHome=yes", "CapabilityBoundingSet=\n",
            "--urls http://unix:/run/quorbel-service/%i.sock\n", "ReadWritePaths=/run/quorbel-service\n", "UMask=0007\n" })
            Assert.Contains(setting, unit, StringComparison.Ordinal);
        // No port of its own that another user of the host could talk to past nginx.
        Assert.DoesNotContain("127.0.0.1", unit.Split('\n').Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    /// <summary>A POST sent again by the client (up to 5 times) while nginx answers 502.</summary>
    static async Task<T> Posted<T>(HttpClient http, string query, string body, int tokenFor)
    {
        for (int attempt = 1; ; attempt++)
        {
            var (status, text) = await Wire.Send(http, "POST", query, body, tokenFor);
            if (status == HttpStatusCode.OK) return GameJson.Deserialize<T>(text)!;
            Assert.True(status == HttpStatusCode.BadGateway && attempt < 5, $"POST {query}: {status}: {text}");
        }
    }

    [Fact]
    public async Task Only_nginx_reaches_the_instances_and_a_forged_X_Forwarded_For_does_not_move_the_join_bound()
    {
        string sockets = Sockets(folder);
        using var instance = StartInstance(RunningService.Sqlite, "Data Source=" + Path.Combine(folder, "tournaments.db"), sockets + "/5101.sock",
            ("Tournaments__JoinsPerAddress", "3"));
        using var certificate = Certificate(folder);
        using var nginx = Nginx.Start(folder, Site(folder, ["unix:" + instance.Socket]));
        using var http = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert is not null && cert.Thumbprint == certificate.Thumbprint,
        }) { BaseAddress = new Uri($"https://127.0.0.1:{nginx.Port}") };

        // nginx sets the header to the client's own address: however each join names another, they are one client's.
        int tid = (await Posted<otournament>(http, "", GameJson.Serialize(new otournament { name = "FORGED", holes = 9, isprivate = true }), 0)).tournamentid;
        var codes = new List<HttpStatusCode>();
        for (int i = 1; i <= 4; i++)
        {
            using var join = new HttpRequestMessage(HttpMethod.Post, $"{TournamentClient.Path}?tid={tid}") { Content = new StringContent(GameJson.Serialize(RunningService.NewPlayer())) };
            join.Headers.Add("token", RunningService.Token(tid));
            join.Headers.Add("X-Forwarded-For", $"203.0.113.{i}");
            using var reply = await http.SendAsync(join);
            codes.Add(reply.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);

        // The folder of the sockets lets in its owner and its group (nginx's) alone: another user of the host cannot connect.
        if (RunAs.Root && File.Exists("/usr/bin/setpriv"))
        {
            var (code, said) = Run("setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--", "curl", "-sS", "--unix-socket", instance.Socket!, "http://localhost/healthz");
            output.WriteLine($"another user: exit {code}: {said}");
            Assert.True(code != 0 && !said.Contains("Healthy", StringComparison.Ordinal), said);
        }
        using var own = instance.Client();
        Assert.Equal("Healthy", await own.GetStringAsync(new Uri("/healthz", UriKind.Relative)));
    }

    /// <summary>
    /// The folder of the instances' sockets as deploy/quorbel-service.tmpfiles makes it (its mode,
    /// setgid; owned here by root, the test's nginx), inside the test's folder.
    /// </summary>
    static string Sockets(string folder)
    {
        var line = File.ReadAllLines(Path.Combine(Repository(), "deploy", "quorbel-service.tmpfiles")).Single(l => l.StartsWith("d ", StringComparison.Ordinal));
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["d", "/run/quorbel-service", "2750", "quorbel", "www-data", "-"], fields);
        var dir = Path.Combine(folder, "run");
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)Convert.ToInt32(fields[2], 8));
        return dir;
    }

    static (int code, string said) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, said);
    }

    /// <summary>An instance as the unit starts it: on its socket, believing X-Forwarded-For from the socket's peers (nginx) alone.</summary>
    static ServiceProcess StartInstance(string store, string connection, string socket, params (string, string?)[] more)
    {
        File.Delete(socket);   // as the unit's ExecStartPre: a killed instance leaves its socket behind
        return ServiceProcess.StartOnSocket(store, connection, socket, [("Tournaments__TrustedProxies", "unix"), .. more]);
    }

    /// <summary>The site of deploy/nginx with the test's upstreams, certificate, web root and ports of its own ("{port}" for HTTPS, "{plain}").</summary>
    static string Site(string folder, string[] upstreams)
    {
        var site = File.ReadAllText(Path.Combine(Repository(), "deploy", "nginx", "quorbel-service.conf"));
        site = Replace(site, "    server unix:/run/quorbel-service/5101.sock max_fails=1 fail_timeout=5s;\n    server unix:/run/quorbel-service/5102.sock max_fails=1 fail_timeout=5s;\n",
            string.Concat(upstreams.Select(u => $"    server {u} max_fails=1 fail_timeout=5s;\n")));
        site = Replace(site, "listen 443 ssl http2;", "listen 127.0.0.1:{port} ssl http2;");
        site = Replace(site, "    listen [::]:443 ssl http2;\n", "");
        site = Replace(site, "/etc/ssl/quorbel-service/", folder + "/");
        site = Replace(site, "    listen 80;\n    listen [::]:80;\n", "    listen 127.0.0.1:{plain};\n");
        site = Replace(site, "root /var/www/html;", $"root {folder}/www;");
        return site;
    }

    static string Replace(string text, string what, string with)
    {
        Assert.True(what.Length > 0 && text.Contains(what, StringComparison.Ordinal), $"the deploy file no longer has \"{what}\"");
        return text.Replace(what, with, StringComparison.Ordinal);
    }

    /// <summary>A self-signed certificate for 127.0.0.1, written where the site expects it.</summary>
    static X509Certificate2 Certificate(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(Path.Combine(folder, "fullchain.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(folder, "privkey.pem"), key.ExportPkcs8PrivateKeyPem());
        return certificate;
    }

    static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>nginx in the foreground (one process) with a site, on two free loopback ports: HTTPS and plain HTTP.</summary>
    sealed class Nginx : IDisposable
    {
        readonly Process process;
        public int Port { get; }
        public int PlainPort { get; }

        Nginx(Process process, int port, int plain)
        {
            this.process = process;
            Port = port;
            PlainPort = plain;
        }

        /// <summary>The folders nginx keeps its temporary files in.</summary>
        static readonly string[] TemporaryFolders = ["body", "proxy", "fastcgi", "uwsgi", "scgi"];

        public static Nginx Start(string folder, string site) => LoopbackPort.Start(port => LoopbackPort.Start(plain => StartOn(folder, site, port, plain)));

        static Nginx StartOn(string folder, string site, int port, int plain)
        {
            foreach (var sub in TemporaryFolders) Directory.CreateDirectory(Path.Combine(folder, sub));
            File.WriteAllText(Path.Combine(folder, "site.conf"), site.Replace("{port}", port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{plain}", plain.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            var conf = Path.Combine(folder, "nginx.conf");
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{folder}}/nginx.pid;
                error_log {{folder}}/error.log info;
                events { worker_connections 256; }
                http {
                  access_log off;
                  client_body_temp_path {{folder}}/body;
                  proxy_temp_path {{folder}}/proxy;
                  fastcgi_temp_path {{folder}}/fastcgi;
                  uwsgi_temp_path {{folder}}/uwsgi;
                  scgi_temp_path {{folder}}/scgi;
                  include {{folder}}/site.conf;
                }
                """);
            string errors = Path.Combine(folder, "error.log");
            var check = Run(folder, conf, "-t");
            check.WaitForExit();
            if (check.ExitCode != 0) throw new InvalidOperationException("nginx -t: " + check.StandardError.ReadToEnd());
            var p = Run(folder, conf);
            var clock = Stopwatch.StartNew();
            while (!LoopbackPort.Answers(port) || !LoopbackPort.Answers(plain))
            {
                if (p.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
                {
                    if (!p.HasExited) p.Kill();
                    string log = File.Exists(errors) ? File.ReadAllText(errors) : "";
                    if (log.Contains("Address already in use", StringComparison.Ordinal)) throw new PortTakenException(plain);
                    throw new InvalidOperationException("nginx did not start: " + log + p.StandardError.ReadToEnd());
                }
                Thread.Sleep(20);
            }
            return new Nginx(p, port, plain);
        }

        static Process Run(string folder, string conf, params string[] more)
        {
            var info = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-e", Path.Combine(folder, "error.log"), "-p", folder + "/", "-c", conf }.Concat(more)) info.ArgumentList.Add(a);
            return Process.Start(info) ?? throw new InvalidOperationException("nginx did not start (bash tools/deps.sh installs it)");
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
            process.Dispose();
        }
    }

    /// <summary>An upstream that reads each request and closes the connection without an answer, as an instance that dies under it.</summary>
    sealed class DyingInstance : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly ConcurrentQueue<string> requests = new();
        readonly CancellationTokenSource stop = new();

        public DyingInstance()
        {
            listener.Start();
            _ = Task.Run(Serve);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
        public IEnumerable<string> Requests => requests;
        public bool Took(string query) => requests.Any(r => r.Contains(query, StringComparison.Ordinal));

        async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                using (client)
                {
                    var buffer = new byte[4096];
                    try
                    {
                        int n = await client.GetStream().ReadAsync(buffer, stop.Token);
                        if (n > 0) requests.Enqueue(Encoding.ASCII.GetString(buffer, 0, n).Split("\r\n")[0]);
                        client.Client.LingerState = new LingerOption(true, 0); // a reset, as from a killed process
                    }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
                }
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
            stop.Dispose();
        }
    }
}
