using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorbel.TestSupport;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The built tournament service started as its own program on 127.0.0.1 (a free port) with a fresh
/// SQLite file, as the game's window reaches it; stopped and removed on dispose. It also speaks the
/// requests the test needs as another player would.
/// </summary>
public sealed class ServiceProcess : IDisposable
{
    readonly Process process;
    readonly string folder;
    /// <summary>
    /// Filled by the stdout and stderr callbacks on other threads while Output reads it, so each
    /// access takes the lock on this list.
    /// </summary>
    readonly List<string> output = [];
    readonly HttpClient http;

    public string Origin { get; }

    ServiceProcess(Process process, string folder, string origin)
    {
        this.process = process;
        this.folder = folder;
        Origin = origin;
        http = new HttpClient { BaseAddress = new Uri(origin), Timeout = TimeSpan.FromSeconds(10) };
    }

    public static ServiceProcess Start() => LoopbackPort.Start(StartOn);

    static ServiceProcess StartOn(int port)
    {
        string origin = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("qb-window-service-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServiceProgram());
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add(origin);
        // .NET configuration reads a double underscore in a variable name as a section separator,
        // so this sets Tournaments:Storage.
        psi.Environment["Tournaments__Storage"] = "Sqlite";
        psi.Environment["ConnectionStrings__Tournaments"] = "Data Source=" + Path.Combine(folder, "tournaments.db");
        psi.Environment["Tournaments__RequestsPerMinute"] = "0";
        var service = new ServiceProcess(Process.Start(psi)!, folder, origin);
        // Handlers are attached before reading begins, so no line is missed. A null Data marks the
        // end of the stream. Draining both pipes also keeps the service from blocking on a full
        // one.
        service.process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (service.output) service.output.Add(e.Data); };
        service.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (service.output) service.output.Add(e.Data); };
        service.process.BeginOutputReadLine();
        service.process.BeginErrorReadLine();
        // Until StartOn returns, no caller holds the instance, so a failed start must kill the
        // process and remove the folder here before rethrowing.
        try { service.WaitUntilUp(); }
        catch { service.Dispose(); throw; }
        return service;
    }

    void WaitUntilUp()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Checked before each request, so a service that has died fails at once with its
            // output instead of using up the 60 seconds. A port conflict gets its own exception
            // type, which lets the caller tell it from other failures.
            if (process.HasExited)
            {
                if (Output.Contains("address already in use", StringComparison.OrdinalIgnoreCase)) throw new PortTakenException(new Uri(Origin).Port);
                throw new InvalidOperationException("The service ended at its start:\n" + Output);
            }
            try
            {
                // The probe is a real request. A refused connection raises HttpRequestException
                // and is tried again after 100 ms, while an error status makes Send throw
                // InvalidOperationException, which ends the wait.
                Offer();
                return;
            }
            catch (HttpRequestException) { Thread.Sleep(100); }
        }
        throw new TimeoutException("The service did not answer within 60 s:\n" + Output);
    }

    public string Output { get { lock (output) return string.Join('\n', output); } }

    /// <summary>A request in the game's wire form; returns the reply text and fails the test on an error status.</summary>
    public string Send(string method, string query, string? body, string tokenText)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), TournamentClient.Path + query);
        request.Content = new ByteArrayContent(body is null ? [] : Encoding.UTF8.GetBytes(body));
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        request.Headers.TryAddWithoutValidation("token", ServiceSettings.FromProcess(new Quorbel.Engine.ConsoleLog()).Token(tokenText));
        using var reply = http.Send(request);
        string text = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {query}: {(int)reply.StatusCode} {text}");
        return text;
    }

    public otournament Offer() => GameJson.Deserialize<otournament>(Send("POST", "?meid=0", null, "0"))!;

    public otournament Create(string name, int holes) =>
        GameJson.Deserialize<otournament>(Send("POST", "", GameJson.Serialize(new otournament { name = name, holes = holes, isprivate = true, hintsallowed = true }), "0"))!;

    /// <summary>
    /// The tournament id serves twice: as statid in the query and as the text the token is made
    /// from. Offer and Create use "0" for the token.
    /// </summary>
    public List<Player> Board(int tid) =>
        GameJson.Deserialize<List<Player>>(Send("GET", "?statid=" + tid.ToString(CultureInfo.InvariantCulture), GameJson.Serialize(new Player { playerName = "TEST" }),
            tid.ToString(CultureInfo.InvariantCulture)))!;

    /// <summary>The built service program beside the test's own build (same configuration).</summary>
    static string ServiceProgram()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Both names are taken before the loop moves dir upwards. From a base directory ending in
        // bin/Release/<framework>, the parent gives Release and the directory itself gives the
        // framework, and the service's path is built from the same pair.
        var configuration = dir.Parent?.Name ?? "Debug";
        var framework = dir.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Repository root (Quorbel.slnx) not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(dir.FullName, "src", "Quorbel.Service", "bin", configuration, framework, "Quorbel.Service.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("Service not built: " + dll);
        return dll;
    }

    public void Dispose()
    {
        http.Dispose();
        if (!process.HasExited)
        {
            // The process has to end before the folder is deleted, since it may hold the database
            // file open; the wait is capped at 5 seconds.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a file still held open: left in the temp folder */ }
    }
}
