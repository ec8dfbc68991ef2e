namespace Quorbel;

// Plain game records. Public fields only, no behaviour; the field names are the JSON member names and
// the declaration order is the member order of the JSON form (see WireJson).

/// <summary>A tournament, local or online.</summary>
public sealed class Tourn
{
    public int TourneyID;
    public List<Hole>? Holes;
    public int CurrentHole;
    public int Score;
    public List<TournStat>? stats;
    public int Dlevel;
    public List<string>? guesses;
    public bool complete;
    public List<Player>? players;
    public bool online;
    public int group;
    public bool tourneyshown;
    public bool hintsallowed;
    public string? name;
    /// <summary>
    /// The hints spent on the hole in progress, so that their effect comes back with it: one entry a
    /// hint, "number:LETTERS@stroke" (the letters it marked, the stroke at which it was spent).
    /// Emptied with <see cref="guesses"/> when the hole is decided.
    /// </summary>
    public List<string>? hintsused;
    /// <summary>
    /// The origin of the service that keeps this online tournament when it is not the game's own
    /// (joined from a friend's link); absent in older saved games, which read as the own service.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? service;
}

/// <summary>One hidden word with its par.</summary>
public sealed class Hole
{
    public int number;
    public int par;
    public string? word;
}

/// <summary>The own player, a computer opponent or a line of an online leaderboard.</summary>
public sealed class Player
{
    public int id;
    public string? playerName;
    public int cBackGround;
    public int cHair;
    public int CEye;
    public int CBrow;
    public int CShirt;
    public int CBeard;
    public int CGlasses;
    public int CMouth;
    public string? SkinColor;
    public string? HairColor;
    public string? BeardColor;
    public string? ClothsColor;
    public string? BackGroundColor;
    public int[]? scores;
    public int currentscore;
    public int currenthole;
}

/// <summary>An avatar item of the catalogue with the player's state for it.</summary>
public sealed class Unlock
{
    public string? type;
    public int Id;
    public bool unlocked;
    public bool isnew;
    public bool instore;
}

/// <summary>A leaderboard line.</summary>
public sealed class TournStat
{
    public int pos;
    public string? Name;
    public int holesComplete;
    public int Score;
}

/// <summary>A tournament as the tournament service describes it.</summary>
#pragma warning disable CS8981 // the service's own name for the record, used on the wire
public sealed class otournament
#pragma warning restore CS8981
{
    public int tournamentid;
    public string? name;
    public int holes;
    public bool isprivate;
    public bool hintsallowed;
    public DateTime startdate;
    public DateTime enddate;
}

/// <summary>An online tournament the player has joined, as kept in the local list.</summary>
public sealed class OnlineTourn
{
    public int tournamentid;
    public int statid;
    public string? name;
    public DateTime startdate;
    /// <summary>The origin of the service that keeps the tournament; null (and absent when stored): the game's own.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? service;
    /// <summary>
    /// The entry's secret from the join's reply, sent with every score report of the entry; null (and
    /// absent when stored) for an entry joined before the service gave one. Never logged or shown.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? secret;
    /// <summary>
    /// The tournament as the player left it (quit, crash, the back arrow) while holes were still to be
    /// played: the player continues it from here. Null (and absent when stored) while it is being played
    /// or once it is finished.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public Tourn? kept;
}
