namespace Quorbel;

public static partial class DB
{
    /// <summary>The tournament stored under "ct", as stored (nothing is built or checked); null when none is.</summary>
    public static Tourn? StoredTournament() => ReadJson<Tourn>("ct");
}
