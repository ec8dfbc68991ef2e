using System.Diagnostics;
using System.Globalization;
using Quorbel.CommitProbe;
using Quorbel.Engine;

// usage: Quorbel.CommitProbe prepare|play FLOW DIR
//   prepare  writes the flow's starting saved game into DIR
//   play     opens the headless game on DIR and plays the flow from what it finds to the flow's end;
//            with QUORBEL_TEST_EXIT_AFTER_COMMIT=N the process is killed right after the store's Nth commit.
// Prints "commits N" when the flow has ended.
if (args.Length != 3 || args[0] is not ("prepare" or "play") || !Flows.All.TryGetValue(args[1], out var flow))
{
    Console.Error.WriteLine($"usage: Quorbel.CommitProbe prepare|play FLOW DIR (flows: {string.Join(", ", Flows.All.Keys)})");
    return 2;
}
var file = Path.Combine(args[2], DataPaths.PreferencesFileName);
var log = new ConsoleLog();
using var store = new SqlitePreferenceStore(file, log);
if (args[0] == "play" && Environment.GetEnvironmentVariable(Flows.ExitAfterCommit) is { Length: > 0 } limit)
{
    store.CommitLimit = int.Parse(limit, CultureInfo.InvariantCulture);
    store.CommitLimitReached += () => Process.GetCurrentProcess().Kill();
}
using (var game = new Game(store, flow.Web))
{
    if (args[0] == "prepare") flow.Prepare(game);
    else flow.Play(game);
}
Console.WriteLine($"commits {store.Commits.ToString(CultureInfo.InvariantCulture)}");
return 0;

sealed class ConsoleLog : ILog
{
    public void Write(string line) => Console.Error.WriteLine(line);
}
