namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// A start that stays offline loads nothing of the online play: neither the game's own tournament
/// service with its web server, nor the HTTP client, nor the request token's cryptography, by the
/// first frame or once the game's code has been compiled in the background.
/// </summary>
public class OfflineStartTests(XDisplay display) : IClassFixture<XDisplay>
{
    static readonly string[] OnlineOnly = ["Quorbel.Service", "Microsoft.AspNetCore", "System.Net.Http", "System.Security.Cryptography", "BouncyCastle.Cryptography"];

    [Fact]
    public void The_service_and_the_web_stack_stay_unloaded_until_the_game_goes_online()
    {
        using var temp = new TempFolder("quorbel-offline-");
        string list = Path.Combine(temp.Path, "assemblies.txt");
        using var game = GameWindow.StartWith(display, "offline", new Dictionary<string, string> { [LoadedAssemblies.Variable] = list }, null);
        game.WaitForLog(l => l.Contains("Game code compiled ahead", StringComparison.Ordinal), TimeSpan.FromSeconds(30), "the background compile");
        game.WaitForLog(_ => File.Exists(list) && File.ReadAllText(list).Contains("# game code compiled", StringComparison.Ordinal),
            TimeSpan.FromSeconds(10), "the list after the background compile");

        var byMoment = new Dictionary<string, List<string>>();
        List<string>? current = null;
        foreach (var line in File.ReadAllLines(list))
            if (line.StartsWith("# ", StringComparison.Ordinal)) byMoment[line[2..]] = current = [];
            else current!.Add(line);
        Assert.Equal(["first frame", "game code compiled"], byMoment.Keys);
        foreach (var (moment, names) in byMoment)
        {
            Assert.Contains("Quorbel.Desktop", names); // the list is the process's own
            Assert.Contains("Raylib-cs", names);
            var online = names.Where(n => OnlineOnly.Any(o => n == o || n.StartsWith(o + ".", StringComparison.Ordinal))).ToList();
            Assert.True(online.Count == 0, $"loaded at \"{moment}\": {string.Join(", ", online)}");
        }
    }
}
