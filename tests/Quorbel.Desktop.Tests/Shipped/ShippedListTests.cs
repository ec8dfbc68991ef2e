using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Quorbel.Desktop.Tests.Shipped;

/// <summary>
/// The lists of what ships, read without a build: what never belongs in a player's copy is in
/// neither, and the notice that ships in both names what they hold. The published folders are
/// held to the lists by NativeBuildTests and WindowsBuildTests.
/// </summary>
public sealed class ShippedListTests
{
    static readonly string Notice = File.ReadAllText(Path.Combine(ShippedFiles.Repo, "src", "Quorbel.Desktop", ShippedFiles.Notice));

    // Debugger files and the operator's service: symbols, the runtime's debugger and dump helpers,
    // PostgreSQL, the metrics exporter, the IIS module, HTTP/3, the service program and its settings.
    public static TheoryData<string, string> NeverShipped()
    {
        var cases = new TheoryData<string, string>();
        foreach (var list in new[] { ShippedFiles.Linux, ShippedFiles.Windows })
            foreach (var pattern in new[]
                     {
                         @"\.pdb$", @"\.dbg$", @"^createdump", @"^mscordbi", @"^mscordaccore", @"DiaSymReader",
                         @"Npgsql", @"OpenTelemetry", @"^aspnetcorev2_inprocess\.dll$", @"msquic", @"^Quorbel\.Service\.(dll|exe)$", @"^appsettings",
                         @"^Quorbel\.[A-Za-z.]+\.xml$",
                     })
                cases.Add(list, pattern);
        return cases;
    }

    [Theory]
    [MemberData(nameof(NeverShipped))]
    public void A_list_holds_nothing_a_player_never_runs(string list, string pattern)
    {
        var found = ShippedFiles.Expected(list).Where(f => Regex.IsMatch(f, pattern)).ToList();
        Assert.True(found.Count == 0, $"{list}.txt lists {string.Join(", ", found)}");
    }

    [Theory]
    [InlineData(ShippedFiles.Linux)]
    [InlineData(ShippedFiles.Windows)]
    public void Each_list_holds_the_notice_and_every_licence_file_the_notice_points_to(string list)
    {
        var files = ShippedFiles.Expected(list);
        Assert.Contains(ShippedFiles.Notice, files);
        var named = Regex.Matches(Notice, @"assets/licenses/[A-Za-z0-9.-]+\.txt").Select(m => m.Value).Distinct().ToList();
        Assert.NotEmpty(named);
        Assert.All(named, f => Assert.Contains(f, files));
        // Every licence kept beside the assets is one the notice points to.
        Assert.All(files.Where(f => f.StartsWith("assets/licenses/", StringComparison.Ordinal) && f.EndsWith(".txt", StringComparison.Ordinal)),
            f => Assert.Contains(f, named));
    }

    [Fact]
    public void The_notice_names_each_package_the_game_ships_at_the_version_the_tree_pins()
    {
        var pinned = XDocument.Load(Path.Combine(ShippedFiles.Repo, "Directory.Packages.props")).Descendants("PackageVersion")
            .ToDictionary(e => (string)e.Attribute("Include")!, e => (string)e.Attribute("Version")!);
        foreach (var package in new[] { "BouncyCastle.Cryptography", "Microsoft.Data.Sqlite", "Raylib-cs" })
            Assert.True(ShippedFiles.NoticeNames(Notice, package, pinned[package]), $"{ShippedFiles.Notice} does not name {package} {pinned[package]}");
    }
}
