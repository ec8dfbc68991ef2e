namespace Quorbel;

/// <summary>
/// Bounds for leaderboards that come from outside (the tournament service): a reply may hold any
/// number of entrants with names of any length, but a scoreboard shows a handful of lines with short
/// names. Replies are cut to that before they are kept or laid out.
/// </summary>
public static class Leaderboards
{
    /// <summary>The lines a scoreboard card holds.</summary>
    public const int MaxShown = 8;

    /// <summary>The longest name shown; a longer one is cut and ends in an ellipsis.</summary>
    public const int MaxNameLength = 16;

    /// <summary>
    /// The best <see cref="MaxShown"/> entrants, best score first (equal scores keep the service's
    /// order), always with the own entry when it is there; their names bounded.
    /// </summary>
    public static List<Player> Bound(IEnumerable<Player?> players, Player? me = null)
    {
        var ranked = players.OfType<Player>().OrderBy(p => p.currentscore);
        var kept = ranked.Take(MaxShown).ToList();
        if (me is { id: not 0 } && !kept.Any(p => IsOwn(p, me)) && ranked.FirstOrDefault(p => IsOwn(p, me)) is { } own)
            kept[^1] = own;
        foreach (var p in kept) p.playerName = Name(p.playerName);
        return kept;
    }

    static bool IsOwn(Player p, Player me) => ReferenceEquals(p, me) || p.id == me.id;

    /// <summary>A name as a scoreboard shows it: at most <see cref="MaxNameLength"/> characters, else cut with "…".</summary>
    public static string Name(string? name)
    {
        if (name is null) return "";
        if (name.Length <= MaxNameLength) return name;
        int cut = MaxNameLength - 1;
        if (char.IsHighSurrogate(name[cut - 1])) cut--; // never half a character
        return name[..cut] + "\u2026";
    }
}
