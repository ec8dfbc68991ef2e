namespace Quorbel;

public static partial class DB
{
    /// <summary>The service of the tournament <see cref="LinkTID"/> names (null: the game's own).</summary>
    public static string? LinkService;

    /// <summary>The tournament stored under "ct", as stored (nothing is built or checked); null when none is.</summary>
    public static Tourn? StoredTournament() => ReadJson<Tourn>("ct");
}
