
namespace Quorbel.Service;

/// <summary>
/// The service's settings, section "Tournaments" of the configuration (appsettings.json, environment
/// variables such as Tournaments__LeaderboardCap, the command line), bound over the defaults below.
/// The connection string is "ConnectionStrings:Tournaments"; a standby of the store for reads that may
/// lag a little, "ConnectionStrings:TournamentsReplica" (see <see cref="StandbyReads"/>).
/// </summary>
public sealed class TournamentServiceOptions
{
    public const string Section = "Tournaments";
    public const string ConnectionName = "Tournaments";
    public const string ReplicaConnectionName = "TournamentsReplica";

    /// <summary>"Sqlite" (one file; the default) or a store the program carries (see <see cref="StoreKind"/>: the service program has "PostgreSQL").</summary>
    public string Storage { get; set; } = "Sqlite";

    /// <summary>
    /// The request token's key and vector: 8 characters or 16 hexadecimal digits each. The defaults
    /// are the game's own (its environment variables included), so a game and its service agree.
    /// </summary>
    public string? TokenKey { get; set; }
    public string? TokenIv { get; set; }

    /// <summary>Above this many entrants a leaderboard carries the leading ones and the asking player's own line.</summary>
    public int LeaderboardCap { get; set; } = 200;

    /// <summary>
    /// The leading lines in a score report's reply (the reporter's own line comes after them when it
    /// is not among them); the game shows the best eight. The leaderboard request keeps <see cref="LeaderboardCap"/>.
    /// </summary>
    public int ReportLines { get; set; } = 20;

    /// <summary>
    /// The least time a hole takes, in seconds: an entry cannot report hole h sooner than (h - 1) times
    /// this after joining. The game's fastest hole, a hole in one typed at once, takes 2 seconds of its
    /// own waiting (1.5 s before the hole's end panel, 0.5 s before the next hole's first letter) plus
    /// the typing; 1.5 leaves a quarter of that for a network that delays one report and not the next.
    /// </summary>
    public double SecondsPerHole { get; set; } = 1.5;

    /// <summary>
    /// The least chance of a run: a report is refused when a player who cannot see the words reaches a
    /// run that good, hole by hole, in fewer than this share of tournaments (see <see cref="RunChance"/>);
    /// 0 switches the rule off.
    /// </summary>
    public double LeastRunChance { get; set; } = 1e-6;

    /// <summary>Joins of one tournament from one client address within <see cref="JoinWindowMinutes"/>; more get 429.</summary>
    public int JoinsPerAddress { get; set; } = 5;
    public int JoinWindowMinutes { get; set; } = 24 * 60;

    /// <summary>
    /// New private tournaments from one client (an IPv6 client by its /64) within
    /// <see cref="CreateWindowMinutes"/>; more get 429. Counted in the store, so instances on one
    /// database share the count.
    /// </summary>
    public int CreatesPerAddress { get; set; } = 20;
    public int CreateWindowMinutes { get; set; } = 60;

    /// <summary>The most holes a private tournament may have.</summary>
    public int MaxHoles { get; set; } = 36;

    public int MaxPlayerNameLength { get; set; } = 32;
    public int MaxTournamentNameLength { get; set; } = 64;
    public int MaxColourLength { get; set; } = 16;

    /// <summary>The largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Requests per client (an IPv6 client by its /64) and minute; 0 switches the limit off (the game's own service does).</summary>
    public int RequestsPerMinute { get; set; } = 600;

    /// <summary>
    /// The proxies in front of the service, comma-separated: addresses ("10.0.0.5"), networks
    /// ("10.0.0.0/24", "fd00::/8") and "unix" for the peers on the service's Unix sockets (where the
    /// socket's folder decides who may connect). From them alone the client's address is taken from
    /// X-Forwarded-For. Empty (the default): from nobody.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>The public tournament on offer: one a day (UTC), of this many holes.</summary>
    public int PublicHoles { get; set; } = 9;
    public string PublicName { get; set; } = "Daily Tournament";

    /// <summary>
    /// Off by default: hints can name nearly every word before the first guess, and the board every
    /// stranger shares is only judged for luck where they cannot.
    /// </summary>
    public bool PublicHintsAllowed { get; set; }

    /// <summary>How long a private tournament takes new entrants.</summary>
    public int PrivateDays { get; set; } = 30;

    internal byte[] Key => Secret(TokenKey, GameDefaults.Value.key, nameof(TokenKey));
    internal byte[] Iv => Secret(TokenIv, GameDefaults.Value.iv, nameof(TokenIv));

    /// <summary>
    /// The game's key and vector: from the variables the game reads (<see cref="WireToken.KeyVariable"/>,
    /// <see cref="WireToken.IvVariable"/>) when set and usable, else the built-in ones. Read once; an
    /// unusable value is reported by name only.
    /// </summary>
    static readonly Lazy<(byte[] key, byte[] iv)> GameDefaults = new(() =>
    {
        static void Report(string line) => Console.Error.WriteLine(line);
        return (WireToken.ReadKey(Environment.GetEnvironmentVariable(WireToken.KeyVariable), Report),
                WireToken.ReadIv(Environment.GetEnvironmentVariable(WireToken.IvVariable), Report));
    });

    static byte[] Secret(string? text, byte[] fallback, string name)
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        if (WireToken.TryParseSecret(text, out var bytes)) return bytes;
        throw new InvalidOperationException($"{Section}:{name} must be 8 characters or 16 hexadecimal digits");
    }
}
