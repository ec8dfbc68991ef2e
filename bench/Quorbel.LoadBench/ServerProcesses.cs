/*
 * Starts, binds to cores and stops the processes a bench run needs. Child.Serve takes a start
 * function, such as one calling Child.Start or Nginx.Start, tries it on a port and returns the
 * port once something accepts connections there. Started processes go into the caller's list, and
 * the caller ends them with Child.Stop. Core binding relies on the Linux taskset tool, and finding
 * PostgreSQL's processes relies on /proc, so that server must run on the same machine.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quorbel.TestSupport;

static class Child
{
    /// <summary>Binds a running process, all its threads, to the given cores.</summary>
    public static void Pin(int pid, string cores)
    {
        var info = new ProcessStartInfo("taskset") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-a", "-cp", cores, pid.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Output is drained before waiting, since taskset could block on a full pipe and never
        // exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"taskset could not bind process {pid} to cores {cores}");
    }

    /// <summary>
    /// Binds the PostgreSQL server of a database to the given cores: its main process (whose new
    /// backends inherit the binding) and the processes it runs already.
    /// </summary>
    public static void PinPostgres(string connection, string cores)
    {
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("SELECT pg_backend_pid()", c);
        // The backend serving this connection is a child of the main process, so its PPid line
        // leads there: "PPid: 812" without its first five characters, trimmed, gives 812.
        int backend = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        var status = File.ReadAllLines($"/proc/{backend}/status").First(l => l.StartsWith("PPid:", StringComparison.Ordinal));
        int main = int.Parse(status[5..].Trim(), CultureInfo.InvariantCulture);
        // The main process goes first: a backend forked after this inherits the binding, and those
        // forked earlier are in the list read next. In the reverse order one forked in between
        // would be missed.
        Pin(main, cores);
        foreach (var child in File.ReadAllText($"/proc/{main}/task/{main}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Pin(int.Parse(child, CultureInfo.InvariantCulture), cores);
    }

    /// <summary>This program in a server mode, bound to the given cores (with as many processors seen by .NET) when they are given.</summary>
    public static Process Start(string? cores, params string[] arguments)
    {
        // taskset replaces itself with the program it launches, so the returned Process stands for
        // the server itself in both cases.
        var info = new ProcessStartInfo(cores is null ? Environment.ProcessPath! : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (cores is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores);
            info.ArgumentList.Add(Environment.ProcessPath!);
            // Expects a from-to range: "6-7" gives 7 - 6 + 1 = 2 processors, "6-6" gives 1.
            info.Environment["DOTNET_PROCESSOR_COUNT"] = cores.Split('-').Select(int.Parse).Aggregate((a, b) => b - a + 1).ToString(CultureInfo.InvariantCulture);
        }
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Both streams are read continuously so that a full pipe can't stall the server; the null
        // that marks the end of a stream and empty lines are skipped.
        p.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  server: " + line); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  server: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Kills the descendants too, such as nginx's workers, and waits up to 5 s for the exit. A
    /// process that has already ended is only disposed.
    /// </summary>
    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>
    /// Starts a server on a free port and waits until it listens there; a server that ends before
    /// that (another process bound the port first) is started again on another port.
    /// </summary>
    public static Task<int> Serve(List<Process> children, Func<int, Process> start) =>
        LoopbackPort.StartAsync(async port =>
        {
            var p = start(port);
            // Listed before the wait, so that a server which never starts listening is still
            // stopped by the caller.
            children.Add(p);
            await WaitForPort(port, p);
            return port;
        });

    static async Task WaitForPort(int port, Process server)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Checked before connecting, because another process holding the port would accept the
            // connection and pass for this server.
            if (server.HasExited) throw new PortTakenException(port);
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) { await Task.Delay(50); }
        }
        throw new TimeoutException($"nothing listens on port {port}");
    }
}

static class Nginx
{
    /// <summary>nginx in the foreground, spreading requests over the instances with kept-alive upstream connections.</summary>
    public static Process Start(string dir, int port, IReadOnlyList<int> upstreams, string? cores)
    {
        Directory.CreateDirectory(dir);
        foreach (var sub in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" })
        {
            var d = Path.Combine(dir, sub);
            Directory.CreateDirectory(d);
            // Mode 0777: nginx started as root runs its workers under another user, who must be
            // able to write to these directories.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(d, (UnixFileMode)0b111_111_111);
        }
        var servers = string.Concat(upstreams.Select(p => $"    server 127.0.0.1:{p};\n"));
        // With two dollar signs only doubled braces insert values, so nginx's own single braces
        // stay literal. "daemon off" keeps the started process as nginx's master, which Stop can
        // then kill. Upstream keep-alive needs HTTP/1.1 and the emptied Connection header; without
        // them nginx would ask for a new upstream connection per request.
        var conf = $$"""
            worker_processes {{(cores is null ? 4 : 2)}};
            daemon off;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 4096; }
            http {
              access_log off;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
              upstream qb {
            {{servers}}    keepalive 256;
              }
              server {
                listen 127.0.0.1:{{port}};
                location / {
                  proxy_pass http://qb;
                  proxy_http_version 1.1;
                  proxy_set_header Connection "";
                }
              }
            }
            """;
        var file = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(file, conf);
        var info = new ProcessStartInfo(cores is null ? "nginx" : "taskset") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The first "-c" belongs to taskset and names the cores; the one after "-p" is nginx's and
        // names the configuration file.
        foreach (var a in (cores is null ? [] : new[] { "-c", cores, "nginx" }).Concat(["-p", dir, "-c", file])) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("nginx did not start (bash tools/deps.sh installs it)");
    }
}
