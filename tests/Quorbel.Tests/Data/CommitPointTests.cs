using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Quorbel.Engine;
using Xunit.Abstractions;

namespace Quorbel.Tests.Data;

/// <summary>
/// Every commit point of every flow: the flow is played once in a process of its own on a real
/// saved game to count its commits; then for each commit N it is played again on a copy of the
/// starting saved game and the process is killed right after its Nth commit, the game is started
/// again on what the kill left and the player goes on to the flow's end. The saved state must then
/// hold what the uncut run left: every coin, statistic, unlock, hint, score, accepted guess and the
/// set-aside tournament once, none lost and none twice. The cases of a flow run side by side.
/// </summary>
[Collection("CommitPoints")]
public sealed class CommitPointTests(ITestOutputHelper output)
{
    public static TheoryData<string> Flows => new()
    {
        "hole", "standings", "ladder3", "ladder4", "return", "online end", "online offline", "join", "purchase", "hint", "daily", "profile", "options",
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void A_crash_at_any_commit_of_the_flow_loses_nothing_and_counts_nothing_twice(string flow)
    {
        var root = Directory.CreateTempSubdirectory("quorbel-commits-").FullName;
        try
        {
            var start = Path.Combine(root, "start");
            Probe("prepare", flow, start);
            var whole = Path.Combine(root, "whole");
            CopyFolder(start, whole);
            int commits = Commits(Probe("play", flow, whole));
            Assert.True(commits > 0, $"{flow}: no commit at all");
            var expected = Ledger.Of(whole);

            var faults = new ConcurrentBag<string>();
            Parallel.For(1, commits + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, n =>
            {
                var dir = Path.Combine(root, n.ToString(CultureInfo.InvariantCulture));
                CopyFolder(start, dir);
                var cut = Run("play", flow, dir, exitAfter: n);
                if (cut.ExitCode == 0) faults.Add($"commit {n}: the flow ended without being cut ({cut.Output.Trim()})");
                Probe("play", flow, dir);
                foreach (var d in Ledger.Differences(expected, Ledger.Of(dir))) faults.Add($"cut after commit {n} of {commits}: {d}");
            });
            output.WriteLine($"{flow}: {commits} commit points");
            Assert.True(faults.IsEmpty, string.Join("\n", faults.Order(StringComparer.Ordinal)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static int Commits(string output) =>
        int.Parse(output.Split('\n').Single(l => l.StartsWith("commits ", StringComparison.Ordinal))[8..], CultureInfo.InvariantCulture);

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    static string Probe(string mode, string flow, string dir)
    {
        var run = Run(mode, flow, dir, exitAfter: null);
        if (run.ExitCode != 0) throw new InvalidOperationException($"{mode} {flow} ended with {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        return run.Output;
    }

    sealed record ProbeRun(int ExitCode, string Output, string Errors);

    static ProbeRun Run(string mode, string flow, string dir, int? exitAfter)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorbel.CommitProbe.dll"), mode, flow, dir }) start.ArgumentList.Add(a);
        if (exitAfter is { } n) start.Environment["QUORBEL_TEST_EXIT_AFTER_COMMIT"] = n.ToString(CultureInfo.InvariantCulture);
        // A probe that ends at a commit point ends as a crash does, without closing its host: what it puts
        // in the temporary folder goes with a folder of the run's own.
        string scratch = Directory.CreateTempSubdirectory("qb-probe-").FullName;
        start.Environment["TMPDIR"] = scratch;
        try
        {
            using var p = Process.Start(start)!;
            var errors = p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill();
                throw new TimeoutException($"{mode} {flow} did not end within 60 s");
            }
            return new ProbeRun(p.ExitCode, text, errors.Result);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// What a saved game holds that play earns or keeps: coins, statistics, hints, owned items, the
    /// options, the daily reward's time, the own player's score and look, the number of owned items, the current and the
    /// set-aside tournament, the joined tournaments. A round drawn afresh is told by its level and
    /// progress only (its words come from the generator, which a restart draws again).
    /// </summary>
    static class Ledger
    {
        static readonly string[] Numbers =
        [
            "Coins", "tgames", "wins", "guesses", "guess1", "guess2", "guess3", "guess4", "guess5", "guess6", "streak", "beststreak",
            "totalt", "totals", "hint1", "hint2", "hint3", "hint4", "hint5", "sound", "vib",
        ];

        /// <summary>What the game takes for the daily reward's last time when none is stored (its clock stands at the same start in every run).</summary>
        static readonly string AnHourBeforeTheStart = new ManualClock().Now.AddHours(-1).ToString(DB.StoredDateFormat, CultureInfo.InvariantCulture);

        public static SortedDictionary<string, string> Of(string dir)
        {
            using var store = new SqlitePreferenceStore(Path.Combine(dir, DataPaths.PreferencesFileName), new QuietLog());
            var l = new SortedDictionary<string, string>(StringComparer.Ordinal);
            // A value never stored reads as the game's default for it.
            foreach (var key in Numbers) l[key] = store.GetInt(key, key switch { "Coins" => 100, "sound" or "vib" => 1, _ => 0 }).ToString(CultureInfo.InvariantCulture);
            l["lastHintAd"] = store.GetString("lastHintAd", AnHourBeforeTheStart);
            l["ct"] = Tournament(Read<Tourn>(store, "ct"));
            l["ctl"] = Tournament(Read<Tourn>(store, "ctl"));
            var me = Read<Player>(store, "me");
            l["me"] = me is null ? "-" : $"{me.playerName} score {me.currentscore} hole {me.currenthole} entry {me.id} hair {me.cHair}";
            var unlocks = Read<List<Unlock>>(store, "unlocks");
            // Counted, not named: the store's offer is drawn afresh when none was stored.
            l["owned items"] = unlocks is null ? "-" : unlocks.Count(u => u.unlocked).ToString(CultureInfo.InvariantCulture);
            var joined = Read<List<OnlineTourn>>(store, "onlineList");
            l["onlineList"] = joined is null ? "-" : string.Join(" ", joined.Select(o => $"{o.tournamentid}/{o.statid}" + (o.kept is { } k ? " kept " + Tournament(k) : "")));
            // The history, newest first, as the ring of slots holds it (its dates follow the clock of each run).
            l["hole history"] = string.Join(" ", History<PlayedHole>(store, DB.HoleHistory).Select(h => $"{h.word}/{h.par}/{h.strokes}/{h.found}/{h.tournament}/{h.hole}"));
            l["tournament history"] = string.Join(" ", History<FinishedTournament>(store, DB.TournamentHistory)
                .Select(t => $"{t.name}/{t.online}/{t.place}/{t.players}/{t.score}/{t.holes}"));
            var unsent = Read<List<UnsentReport>>(store, DB.UnsentKey);
            l["unsent reports"] = unsent is not { Count: > 0 } ? "-" : string.Join(" ", unsent.Select(r => $"{r.statid}:{r.currenthole}:{r.currentscore}"));
            return l;
        }

        static string Tournament(Tourn? t)
        {
            if (t is null) return "-";
            string progress = $"{(t.online ? "online" : "local")} level {t.Dlevel} hole {t.CurrentHole} score {t.Score} guesses {t.guesses?.Count ?? 0} hints {t.hintsused?.Count ?? 0} complete {t.complete} shown {t.tourneyshown}";
            bool drawnAfresh = !t.online && t.CurrentHole == 1 && (t.guesses?.Count ?? 0) == 0;
            return drawnAfresh ? progress : progress + " words " + string.Join(",", t.Holes?.Select(h => h.word) ?? []);
        }

        static IEnumerable<T> History<T>(SqlitePreferenceStore store, DB.HistoryRing ring) where T : class
        {
            int count = store.GetInt(ring.Count, 0);
            for (int back = 1; back <= Math.Min(count, ring.Size); back++)
                yield return Read<T>(store, ring.Slot + ((count - back) % ring.Size).ToString(CultureInfo.InvariantCulture))!;
        }

        static T? Read<T>(SqlitePreferenceStore store, string key) where T : class =>
            store.GetString(key, "") is { Length: > 0 } text && text is not ("0" or "null") ? GameJson.Deserialize<T>(text) : null;

        public static IEnumerable<string> Differences(SortedDictionary<string, string> expected, SortedDictionary<string, string> actual) =>
            expected.Where(e => actual.GetValueOrDefault(e.Key) != e.Value).Select(e => $"{e.Key} is {actual.GetValueOrDefault(e.Key)}, not {e.Value}");

        sealed class QuietLog : ILog
        {
            public void Write(string line) { }
        }
    }
}
