using System.Xml.Linq;

namespace Quorbel.Tests;

/// <summary>
/// What each program is built from, read off the project files as the compiler gets them: the game
/// reaches the tournament service through its library only, so nothing of the operator's service
/// (its program, PostgreSQL, the metrics exporter) comes into a player's copy; and the service builds
/// on the protocol, not on the game.
/// </summary>
public sealed class ProjectReferencesTests
{
    static readonly string Repo = RepoRoot.Path;
    const string Game = "src/Quorbel.Desktop/Quorbel.Desktop.csproj";
    const string ServiceProgram = "src/Quorbel.Service/Quorbel.Service.csproj";
    const string ServiceLibrary = "src/Quorbel.Service.Core/Quorbel.Service.Core.csproj";
    const string Protocol = "src/Quorbel.Protocol/Quorbel.Protocol.csproj";
    const string GameLibrary = "src/Quorbel/Quorbel.csproj";
    const string Engine = "src/Quorbel.Engine/Quorbel.Engine.csproj";

    [Fact]
    public void The_game_runs_its_service_from_the_library_and_never_references_the_service_program()
    {
        var game = Closure(Game);
        Assert.Contains(ServiceLibrary, game);
        Assert.DoesNotContain(ServiceProgram, game);
        // The service program stands on the same library.
        Assert.Contains(ServiceLibrary, Closure(ServiceProgram));
    }

    // The service and the game meet in the protocol: the service builds on it and on nothing of the
    // game, nor of the engine, whose scenes, widgets and frame loop a server has no use for.
    [Theory]
    [InlineData(ServiceLibrary)]
    [InlineData(ServiceProgram)]
    public void The_service_stands_on_the_protocol_and_nothing_of_the_game_or_its_engine(string service)
    {
        var closure = Closure(service);
        Assert.Contains(Protocol, closure);
        Assert.DoesNotContain(GameLibrary, closure);
        Assert.DoesNotContain(Engine, closure);
        Assert.DoesNotContain(closure, p => p.StartsWith("src/Quorbel.Desktop/", StringComparison.Ordinal));
        // The game builds on the same protocol, and the protocol on nothing of ours.
        Assert.Contains(Protocol, Closure(GameLibrary));
        Assert.Equal([Protocol], Closure(Protocol));
    }

    // A package the player never runs, with the program that must still carry it.
    [Theory]
    [InlineData("Npgsql")]
    [InlineData("OpenTelemetry.Extensions.Hosting")]
    [InlineData("OpenTelemetry.Exporter.Prometheus.AspNetCore")]
    public void An_operators_package_is_in_the_service_program_and_nowhere_in_the_game(string package)
    {
        var inGame = Closure(Game).Where(p => Packages(p).Contains(package)).ToList();
        Assert.True(inGame.Count == 0, $"{package} comes into the game through {string.Join(", ", inGame)}");
        Assert.Contains(Closure(ServiceProgram), p => Packages(p).Contains(package));
    }

    /// <summary>The project and every project it references, directly or not, as paths from the repository's root.</summary>
    static HashSet<string> Closure(string project)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>([project]);
        while (todo.TryPop(out var p))
        {
            if (!seen.Add(p)) continue;
            var dir = Path.GetDirectoryName(Path.Combine(Repo, p))!;
            foreach (var r in Items(p, "ProjectReference"))
                todo.Push(Path.GetRelativePath(Repo, Path.GetFullPath(Path.Combine(dir, r))).Replace('\\', '/'));
        }
        return seen;
    }

    static HashSet<string> Packages(string project) => Items(project, "PackageReference").ToHashSet(StringComparer.OrdinalIgnoreCase);

    static IEnumerable<string> Items(string project, string kind) =>
        XDocument.Load(Path.Combine(Repo, project)).Descendants(kind).Select(e => (string?)e.Attribute("Include")).OfType<string>();
}
