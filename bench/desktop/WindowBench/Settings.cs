/*
 * Turns the command line into an immutable record that tells Bench which programs to launch and
 * how often. Parse starts from the defaults, replaces one property per option and value pair, then
 * checks the combination. It returns null for an unknown option or an incomplete set, on which the
 * program prints Usage and exits with code 2.
 */
using System.Globalization;

namespace Quorbel.WindowBench;

sealed record Settings
{
    public const string Usage =
        "usage: WindowBench --game PROGRAM --bare PROGRAM [--play COMMAND] [--game-normal PROGRAM --bare-normal PROGRAM] [--starts N] [--walks N] [--memory-maps DIR]\n" +
        "  --game         the game as players run it (the native build): starts, walks and idle runs\n" +
        "  --bare         the bare window built the same way\n" +
        "  --play         the command that starts --game for players (optional: adds its starts and its overhead)\n" +
        "  --game-normal  the game's normal build (optional: adds its start beside --bare-normal and --bare)\n" +
        "  --bare-normal  the bare window's normal build\n" +
        "  --starts N  interleaved starts of each program (default 9)\n" +
        "  --walks N   interleaved walks through the scenes and idle runs (default 3)\n" +
        "  --memory-maps DIR  copy each program's /proc smaps, smaps_rollup and status into DIR at each memory figure";

    public string Game { get; init; } = "";
    public string? GameNormal { get; init; }
    public string Bare { get; init; } = "";
    public string? Play { get; init; }
    public string? BareNormal { get; init; }
    public int Starts { get; init; } = 9;
    public int Walks { get; init; } = 3;
    public string? MemoryMaps { get; init; }

    public static Settings? Parse(string[] args)
    {
        var s = new Settings();
        // Stops before an unpaired last argument, so reading i + 1 stays in range: three arguments
        // give one round, and the odd length is rejected after the loop.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            s = args[i] switch
            {
                "--game" => s with { Game = v },
                "--game-normal" => s with { GameNormal = v },
                "--bare" => s with { Bare = v },
                "--play" => s with { Play = v },
                "--bare-normal" => s with { BareNormal = v },
                "--starts" => s with { Starts = int.Parse(v, CultureInfo.InvariantCulture) },
                "--walks" => s with { Walks = int.Parse(v, CultureInfo.InvariantCulture) },
                "--memory-maps" => s with { MemoryMaps = Path.GetFullPath(v) },
                _ => null!,
            };
            // Leaves at once, since a with expression on null would throw in the next round.
            if (s == null) return null;
        }
        // The two normal builds come together or not at all, because their starts are measured
        // side by side.
        if (args.Length % 2 != 0 || s.Game.Length == 0 || s.Bare.Length == 0 || (s.GameNormal == null) != (s.BareNormal == null)) return null;
        return s;
    }
}
