using System.Globalization;
using System.Text;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The client of the tournament service: the six requests in their wire form and the reading of
/// their replies. Controllers call it from their routines; each call sends exactly one request and is
/// never repeated.
/// <code>
/// IEnumerator JoinTourn(int tid)
/// {
///     var call = TournamentClient.Join(tid, DB.me!);      // sent at once (or as soon as the service is up)
///     yield return call;                                  // resumes when the exchange has ended
///     if (call.failed) { errorText.text = call.error; yield break; }   // the HTTP client's error text
///     if (!TournamentClient.TryReadJoinNumber(call.text, out int statid)) yield break; // logged
///     ...
/// }
/// </code>
/// <list type="bullet">
/// <item><see cref="Offer"/>: reply read by <see cref="TryReadOffer"/> (null when none is on offer).</item>
/// <item><see cref="Create"/> and <see cref="Fetch"/>: reply read by <see cref="TryReadTournament"/>.</item>
/// <item><see cref="Join"/>: reply read by <see cref="TryReadJoinNumber"/>.</item>
/// <item><see cref="Leaderboard"/> and <see cref="ScoreReport"/>: reply read by <see cref="TryReadLeaderboard"/>.</item>
/// </list>
/// A reader that returns false has already written the reason to the log. The address comes from
/// <see cref="ServiceSettings.Current"/>, or from <see cref="Endpoint"/> when one is installed (the
/// service the game runs itself when no address is configured).
/// </summary>
public static class TournamentClient
{
    public const string Path = TournamentRoute.Path;

    /// <summary>Replies of at most this many characters mean that no tournament is on offer.</summary>
    public const int NoOfferLength = 10;

    /// <summary>Where the service is when the running game runs one itself (<see cref="TournamentServiceOfGame"/>); null: the configured address.</summary>
    public static IServiceEndpoint? Endpoint => DB.Game.Endpoint;

    /// <summary>The offer request: which public tournament is open.</summary>
    public static ServiceCall Offer() => Send("POST", "?meid=0", null, "0");

    /// <summary>The create request: a new private tournament from its description.</summary>
    public static ServiceCall Create(otournament description) => Send("POST", "", GameJson.Serialize(description), "0");

    // The requests about one tournament take the origin of the service that keeps it (a tournament
    // joined from a friend's link lives on the friend's service); null: the game's own service.

    /// <summary>The fetch request: the description of tournament <paramref name="tid"/>.</summary>
    public static ServiceCall Fetch(int tid, Player me, string? service = null) =>
        Send("GET", "?tourneyid=" + Number(tid), Body(me), Number(tid), service: service);

    /// <summary>The join request: enters the own player in tournament <paramref name="tid"/>; the reply is the statistics number.</summary>
    public static ServiceCall Join(int tid, Player me, string? service = null) =>
        Send("POST", "?tid=" + Number(tid), Body(me), Number(tid), service: service);

    /// <summary>The leaderboard request for a statistics number or a tournament number.</summary>
    public static ServiceCall Leaderboard(int statid, Player me, string? service = null) =>
        Send("GET", "?statid=" + Number(statid), Body(me), Number(statid), PreReadLeaderboard, service);

    /// <summary>
    /// The score report of the own player: its entry number, last hole and running score; the reply is
    /// the leaderboard. The entry's secret from its join, when it has one, goes in the
    /// <see cref="SecretHeader"/> header.
    /// </summary>
    public static ServiceCall ScoreReport(Player me, string? service = null, string? secret = null)
    {
        string query = "?statid=" + Number(me.id) + "&currenthole=" + Number(me.currenthole) + "&currentscore=" + Number(me.currentscore);
        return Send("POST", query, Body(me), Number(me.id), PreReadLeaderboard, service, secret);
    }

    /// <summary>The header of the join's reply and of the entry's reports that carries the entry's secret.</summary>
    public const string SecretHeader = "Entry-Secret";

    /// <summary>
    /// The entry's secret of a join reply: the <see cref="SecretHeader"/> header when it has the form the
    /// service gives (43 characters of base64url, 32 bytes); null when there is none (an older service)
    /// or it has another form (logged, without its value).
    /// </summary>
    public static string? SecretOf(ServiceCall join)
    {
        if (join.ResponseHeader(SecretHeader) is not { } secret) return null;
        if (secret.Length == 43 && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return secret;
        DB.Services.Log.Write("The join reply's entry secret does not have the expected form; the entry is kept without one");
        return null;
    }

    /// <summary>
    /// The own player as the requests carry it. A name saved before names were kept showable (blank, or
    /// with control or format characters) goes out cleaned, as the profile builder would save it now, so
    /// the service does not refuse the player; the saved name itself is left as it is.
    /// </summary>
    static string Body(Player me)
    {
        if (ShownNames.Fault(me.playerName) is null) return GameJson.Serialize(me);
        var sent = GameJson.Deserialize<Player>(GameJson.Serialize(me))!;
        var clean = ShownNames.Clean(me.playerName);
        sent.playerName = clean.Length > 0 ? clean : "PLAYER";
        return GameJson.Serialize(sent);
    }

    /// <summary>
    /// The service to send a stored tournament's requests to. A tournament stored without a service was
    /// made on the default one (this computer's own, or the configured address), not on a server typed
    /// later in the options: the empty text keeps its requests there.
    /// </summary>
    public static string KeptAt(string? stored) => stored ?? "";

    /// <summary>A number as the query and the token take it: decimal digits, "-" when negative.</summary>
    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A request to the service, started now: address = origin + path + query, the body's UTF-8 bytes
    /// (none when <paramref name="body"/> is null), "Content-Type: application/json" and the token of
    /// <paramref name="tokenText"/>.
    /// </summary>
    public static ServiceCall Send(string method, string query, string? body, string tokenText, Func<string, object?>? readOnWorker = null, string? service = null,
        string? secret = null)
    {
        var call = new ServiceCall(method, query, body is null ? null : Encoding.UTF8.GetBytes(body), DB.CreatePassWord(tokenText)) { readOnWorker = readOnWorker, secret = secret };
        var endpoint = Endpoint;
        if (service is { Length: > 0 }) call.Start(service);
        else if (service is null && ServerChoice.Origin is { } chosen) call.Start(chosen);
        else if (endpoint is null) call.Start(ServiceSettings.Current.BaseAddress);
        else endpoint.Resolve(call);
        return call;
    }

    /// <summary>
    /// Reads an offer reply: false (logged) when a reply longer than <see cref="NoOfferLength"/>
    /// characters is not a tournament; true with null when none is on offer.
    /// </summary>
    public static bool TryReadOffer(string? text, out otournament? offer)
    {
        offer = null;
        if ((text ?? "").Length <= NoOfferLength) return true;
        if (!TryReadTournament(text, out var o)) return false;
        offer = o;
        return true;
    }

    /// <summary>
    /// Reads a tournament description (create and fetch replies). A JSON null, or a number below 1
    /// (every device builds the holes from it, and a seed below 1 would mean random words), reads as
    /// no tournament.
    /// </summary>
    public static bool TryReadTournament(string? text, out otournament tournament)
    {
        tournament = new otournament();
        if (!GameJson.TryDeserialize(text ?? "", out otournament? read, out var error) || read is null)
        {
            DB.Services.Log.Write("Tournament reply cannot be read: " + (error ?? "null"));
            return false;
        }
        if (read.tournamentid < 1)
        {
            DB.Services.Log.Write("Tournament reply has no usable number: " + Number(read.tournamentid));
            return false;
        }
        tournament = read;
        return true;
    }

    /// <summary>Reads a join reply: a decimal integer, white space around it and a leading sign allowed, no quotes.</summary>
    public static bool TryReadJoinNumber(string? text, out int statid)
    {
        const NumberStyles Styles = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        if (int.TryParse(text, Styles, CultureInfo.InvariantCulture, out statid)) return true;
        DB.Services.Log.Write("Join reply is not a number: " + Shorten(text));
        return false;
    }

    /// <summary>
    /// Reads a leaderboard reply. False (with the reason in the log) when it is not a JSON array of
    /// players; a JSON null reads as no leaderboard too, so a list is never replaced by nothing.
    /// </summary>
    public static bool TryReadLeaderboard(string? text, out List<Player> players)
    {
        // A reply of a leaderboard request or a score report was read on the web client's thread already.
        var read = text is not null && preRead.TryGetValue(text, out var early) ? early : ReadLeaderboard(text);
        if (text is not null) preRead.Remove(text);
        players = read.players ?? [];
        if (read.players is null) DB.Services.Log.Write("Leaderboard reply cannot be read: " + (read.error ?? "null"));
        return read.players is not null;
    }

    sealed record LeaderboardRead(List<Player>? players, string? error);

    /// <summary>Leaderboards read off the main thread, by the very text they were read from.</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, LeaderboardRead> preRead = new();

    static object? PreReadLeaderboard(string text)
    {
        var read = ReadLeaderboard(text);
        preRead.AddOrUpdate(text, read);
        return read;
    }

    static LeaderboardRead ReadLeaderboard(string? text)
    {
        if (!GameJson.TryDeserialize(text ?? "", out List<Player>? list, out var error) || list is null) return new(null, error);
        // A null entry would leave a scoreboard line without a player: such entries are dropped.
        return new(list.Where(p => p is not null).ToList(), null);
    }

    static string Shorten(string? text) => text is null ? "(none)" : LogText.Clip(text, 40);
}

/// <summary>
/// One request to the tournament service. Yield it in a routine to wait for the end of the exchange;
/// then <see cref="failed"/> tells a network failure or a status of 400 or above (with the HTTP
/// client's text in <see cref="error"/>), and <see cref="text"/> holds the reply.
/// </summary>
public sealed class ServiceCall : IRoutineWait, IEndpointCall
{
    readonly string query;
    readonly byte[]? body;
    readonly string token;
    string? startError;
    // The game the call belongs to: its web client sends the request, its main thread sees the reply.
    readonly IWebClient web;
    readonly MainThreadWork gameThread;

    internal ServiceCall(string method, string query, byte[]? body, string token)
    {
        web = DB.Services.Web;
        gameThread = DB.Services.MainThread;
        this.method = method;
        this.query = query;
        this.body = body;
        this.token = token;
    }

    public string method { get; }

    /// <summary>Reads the reply on the web client's thread (see <see cref="WebRequest.readOnWorker"/>).</summary>
    public Func<string, object?>? readOnWorker { get; init; }

    /// <summary>The entry's secret sent in <see cref="TournamentClient.SecretHeader"/>; null: none. Never part of <see cref="ToString"/>.</summary>
    internal string? secret { get; init; }

    /// <summary>The value of a header of the reply (letter case of the name ignored), or null.</summary>
    public string? ResponseHeader(string name) => request?.GetResponseHeader(name);

    /// <summary>The request as sent; null while the service's address is not yet known.</summary>
    public WebRequest? request { get; private set; }

    /// <summary>The exchange has ended, one way or the other.</summary>
    public bool isDone => startError is not null || request is { isDone: true };

    /// <summary>No reply (network failure, or the service could not be reached at all) or a status of 400 or above.</summary>
    public bool failed => startError is not null || request is { isDone: true } r && (r.isNetworkError || r.isHttpError);

    /// <summary>The HTTP client's error text of a failed request.</summary>
    public string error => startError ?? request?.error ?? "";

    /// <summary>The whole reply body, UTF-8.</summary>
    public string? text => request?.text;

    public long responseCode => request?.responseCode ?? 0;

    /// <summary>The reply was cut off at the client's size limit (a failure without a status).</summary>
    public bool tooLarge => request is { isReplyTooLarge: true };

    bool IRoutineWait.stillWaiting => !isDone;

    /// <summary>Sends the request to the service at <paramref name="origin"/>; on the main thread.</summary>
    public void Start(string origin)
    {
        if (request is not null || startError is not null) return;
        var r = new WebRequest(origin + TournamentClient.Path + query, method, body);
        r.SetRequestHeader("Content-Type", "application/json");
        r.SetRequestHeader("token", token);
        if (secret is not null) r.SetRequestHeader(TournamentClient.SecretHeader, secret);
        r.readOnWorker = readOnWorker;
        request = r;
        r.SendWebRequest(web, gameThread);
    }

    /// <summary>Ends the call without sending: the service could not be reached; on the main thread.</summary>
    public void Fail(string message)
    {
        if (request is null) startError ??= message;
    }

    /// <summary>Runs <paramref name="action"/> when the request, once started, ends with a network failure.</summary>
    public void WhenUnreached(Action action)
    {
        if (request is { } r)
            r.completedEvent += done =>
            {
                if (done.isNetworkError) action();
            };
    }

    public override string ToString() => $"{method} {TournamentClient.Path}{query}";
}
