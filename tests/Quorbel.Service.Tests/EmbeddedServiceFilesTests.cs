/*
 * Starts the embedded service through the inherited host and checks that its database, port file
 * and socket admit their owner alone. Two tests compare Unix file modes; the third runs commands
 * under uid 65534 and expects them to be refused. Folders, environment and old files are prepared
 * before Started() where a test depends on them, and the checks follow while the service is still
 * up.
 */
using System.Diagnostics;

namespace Quorbel.Service.Tests;

/// <summary>The own service's socket and files: the player's alone.</summary>
[Collection("Service")]
public sealed class EmbeddedServiceFilesTests : EmbeddedServiceHost, IDisposable
{
    public void Dispose() => Close();

    public sealed class RootFactAttribute : FactAttribute
    {
        /// <summary>
        /// xunit skips a test whose Skip is not null, so the result of RunAs.NotRoot decides before
        /// the body runs.
        /// </summary>
        public RootFactAttribute(string needs) => Skip = RunAs.NotRoot(needs);
    }

    /// <summary>
    /// Mode 0600, compared for equality: a single extra group, other or execute bit fails the
    /// check.
    /// </summary>
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void The_own_service_listens_on_a_private_socket_and_keeps_its_files_to_the_player()
    {
        if (OperatingSystem.IsWindows()) return; // loopback there
        var runtime = Directory.CreateTempSubdirectory("qb-runtime-").FullName;
        try
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Must be set before Started(); every other variable reads as unset.
            environment = name => name == "XDG_RUNTIME_DIR" ? runtime : null;
            var s = Started();
            var socket = Assert.Single(Directory.GetFiles(runtime));
            Assert.Equal(socket, s.SocketPath);
            Assert.Equal(socket, EmbeddedTournamentService.LocalSocket(new Uri(s.Origin!).Host));
            Assert.StartsWith("unix ", File.ReadAllText(PortFile), StringComparison.Ordinal); // no port anybody could open
            Assert.Null(s.SharedAt);
            // SQLite keeps the -wal and -shm files beside a database open in WAL mode, so they are
            // checked before the service is disposed.
            foreach (var file in new[] { Database, Database + "-wal", Database + "-shm", PortFile, socket })
                Assert.True(File.Exists(file) && File.GetUnixFileMode(file) == OwnerOnly, file + ": " + (File.Exists(file) ? File.GetUnixFileMode(file) : "missing"));
        }
        finally
        {
            // Services go first, as their socket lies in the folder deleted below.
            foreach (var x in services) x.Dispose();
            services.Clear();
            Directory.Delete(runtime, recursive: true);
        }
    }

    [Fact]
    public void Files_of_an_older_game_readable_by_others_are_made_the_players_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        // An empty file is a valid new database to SQLite; the mode set next is 0644.
        File.WriteAllBytes(Database, []);
        File.SetUnixFileMode(Database, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Started();
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Database));
    }

    [RootFact("a second user who tries the player's service")]
    public void Another_user_can_neither_read_the_files_nor_reach_the_service()
    {
        if (!OperatingSystem.IsLinux()) return;
        var s = Started();
        var socket = s.SocketPath!;
        // The data folder of the tests is open to others, as a careless one might be: the files and the socket still refuse them.
        File.SetUnixFileMode(dataDir, (UnixFileMode)Convert.ToInt32("755", 8));
        int Other(params string[] command)
        {
            using var p = Process.Start(new ProcessStartInfo("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", .. command])
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // After ten seconds a command still running makes ExitCode throw, which fails the
            // test.
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        Assert.NotEqual(0, Other("cat", Database));
        Assert.NotEqual(0, Other("cat", PortFile));
        Assert.NotEqual(0, Other("curl", "-sf", "--max-time", "5", "--unix-socket", socket, "http://x/qb/instance"));
        // Without this, a failing setpriv would satisfy the three checks above.
        Assert.Equal(0, Other("true")); // the other user itself can run commands
    }
}
