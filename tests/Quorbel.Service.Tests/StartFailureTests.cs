/*
 * Launches the real service program as a child process and judges it from outside, by its exit
 * code and its two output streams. The theory turns one row of Cases into files, environment
 * variables and a listening address; the fact builds its own settings for a database port where
 * nobody listens. Both hand the prepared start info to RunToEnd, which waits for the exit and
 * returns what the assertions read. The exit code separates the outcomes: 2 for a setting that
 * cannot work, 1 for a store that may answer later.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quorbel.Service.Tests;

/// <summary>
/// The service program started as systemd starts it, with a setting it cannot use: it ends with exit
/// code 2 (so that the unit's RestartPreventExitStatus=2 does not start it again and again) and one
/// line on standard error that names the setting; never a stack trace, never an abort (134).
/// </summary>
[Collection("Service")]
public sealed class StartFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so cases never see one another's
    /// files. The child also runs in this folder.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("qb-start-").FullName;

    /// <summary>
    /// Recursive, because the tests and the child may leave files here; xUnit calls it after each
    /// case, failed ones included.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Each case: the settings (environment variables; "--urls" for the address to listen on; FOLDER is the test's folder), and what the line names.</summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "Tournaments__LeaderboardCap=abc", "Tournaments:LeaderboardCap" },
        { "Tournaments__RemovalInterval=abc", "Tournaments:RemovalInterval" },
        { "Tournaments__CreatesPerAddress=abc", "Tournaments:CreatesPerAddress" },
        { "Tournaments__CreatesPerAddress=0", "Tournaments:CreatesPerAddress" },
        { "Tournaments__CreateWindowMinutes=-5", "Tournaments:CreateWindowMinutes" },
        { "Tournaments__TokenKey=0101010101010101", "Tournaments:TokenKey" }, // a weak DES key
        { "Tournaments__TrustedProxies=10.0.0.0/33", "Tournaments:TrustedProxies" },
        { "Tournaments__TrustedProxies=nginx", "Tournaments:TrustedProxies" },
        { "Tournaments__Storage=PostgreSQL", "ConnectionStrings:Tournaments" },
        { "Tournaments__Storage=PostgreSQL|ConnectionStrings__Tournaments=Hots=db;Database=qb", "ConnectionStrings:Tournaments" },
        { "Tournaments__Storage=PostgreSQL|ConnectionStrings__Tournaments=Host=127.0.0.1;Database=qb|ConnectionStrings__TournamentsReplica=Hots=db;Database=qb", "ConnectionStrings:TournamentsReplica" },
        { "Tournaments__Storage=PostgreSQL|ConnectionStrings__Tournaments=Host=127.0.0.1;Database=qb|ConnectionStrings__TournamentsReplica=Host=127.0.0.1;Port=many", "ConnectionStrings:TournamentsReplica" },
        { "ConnectionStrings__TournamentsReplica=Host=127.0.0.1;Database=qb", "ConnectionStrings:TournamentsReplica" }, // SQLite has no standby
        { "ConnectionStrings__Tournaments=Data Source=FOLDER/a-file/sub/tournaments.db", "ConnectionStrings:Tournaments" },
        { "ConnectionStrings__Tournaments=Data Source=FOLDER/not-a-database.db", "ConnectionStrings:Tournaments" },
        { "ConnectionStrings__Tournaments=Data Source=FOLDER/t.db;Cache=Sometimes", "ConnectionStrings:Tournaments" },
        { "--urls=http://127.0.0.1:TAKEN", "127.0.0.1:TAKEN" },
        { "--urls=http://127.0.0.1:abc", "urls" },
        { "--urls=https://127.0.0.1:0|Kestrel__Certificates__Default__Path=FOLDER/missing.pfx", "missing.pfx" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_setting_the_service_cannot_use_ends_its_start_with_one_line_naming_it_and_exit_code_2(string settings, string named)
    {
        // A plain file where the row's path needs a directory, so FOLDER/a-file/sub can be neither
        // opened nor created.
        File.WriteAllText(Path.Combine(folder, "a-file"), "");
        File.WriteAllText(Path.Combine(folder, "not-a-database.db"), "these are not the pages of a database file\n");
        // Port 0 lets the system choose a free port. The listener stays open until the method
        // ends, so the child's bind to TAKEN must fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        string Fill(string x) => x.Replace("FOLDER", folder, StringComparison.Ordinal).Replace("TAKEN", port, StringComparison.Ordinal);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        psi.ArgumentList.Add(ServiceProcess.Program());
        string urls = "http://127.0.0.1:0";
        psi.Environment["XDG_DATA_HOME"] = folder;
        // The child inherits the test run's environment. Store settings left in it would change
        // which failure a row meets, so they go before the row's own are added.
        psi.Environment.Remove("ConnectionStrings__Tournaments");
        psi.Environment.Remove("Tournaments__Storage");
        psi.Environment.Remove("ConnectionStrings__TournamentsReplica");
        foreach (var setting in Fill(settings).Split('|'))
        {
            // Cut at the first '=' only, since connection strings hold more of them:
            // "ConnectionStrings__Tournaments=Hots=db;Database=qb" gives the value
            // "Hots=db;Database=qb". A row without '=' would throw here.
            var (key, value) = (setting[..setting.IndexOf('=', StringComparison.Ordinal)], setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            if (key == "--urls") urls = value;
            else psi.Environment[key] = value;
        }
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add(urls);
        var (code, stdout, stderr) = await RunToEnd(psi);

        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Checked before the line count, so that a wrong exit shows both streams in the failure
        // message.
        Assert.True(code == 2, $"exit code {code}; stderr: {stderr}; stdout: {stdout}");
        string line = Assert.Single(lines);
        Assert.StartsWith("quorbel-service: ", line, StringComparison.Ordinal);
        Assert.Contains(Fill(named), line, StringComparison.Ordinal);
        // .NET begins each stack frame with this text.
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stdout, StringComparison.Ordinal);
    }

    /// <summary>Runs the program to its end (a minute at most); its exit code and what it wrote.</summary>
    static async Task<(int code, string stdout, string stderr)> RunToEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody drains would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree is killed so that no descendant keeps the pipe open; otherwise
            // awaiting stdout below could hang. Assert.Fail throws, so the return is reached only
            // after a normal exit.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the service started anyway: " + await stdout);
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task A_store_that_cannot_be_reached_now_ends_the_start_with_exit_code_1_so_that_systemd_tries_again()
    {
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        // Stopping frees the port, so a connection to it is refused.
        closed.Stop();   // nobody listens there now
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var a in new[] { ServiceProcess.Program(), "--urls", "http://127.0.0.1:0" }) psi.ArgumentList.Add(a);
        psi.Environment["Tournaments__Storage"] = "PostgreSQL";
        // The timeout of 5 seconds keeps a connection attempt well inside RunToEnd's minute.
        psi.Environment["ConnectionStrings__Tournaments"] = $"Host=127.0.0.1;Port={port};Username=qb;Database=qb;Timeout=5";
        var (code, stdout, stderr) = await RunToEnd(psi);
        Assert.True(code == 1, $"exit code {code}: {stderr}");
        Assert.Contains("the tournament store cannot be reached", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
    }
}
