using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Tests.Online;

/// <summary>
/// A headless game opened as the window opens it, with the saved state loaded as the menu loads it, on the shipped word lists, and a
/// tournament service in memory (swap in a stopped one with <see cref="FakeTournamentService.Down"/>).
/// </summary>
public abstract class OnlineHost : IDisposable
{
    public const string Base = "https://qb.example.test";
    /// <summary>The invitation links of the service at <see cref="Base"/>: they say the scheme it speaks.</summary>
    public const string LinkPrefix = "https://qb.example.test/?tourney=";

    protected readonly FakeTournamentService Service = new();
    /// <summary>Services of other hosts (a friend's game), by the authority of their origin; any other host does not answer.</summary>
    protected readonly Dictionary<string, FakeTournamentService> Others = [];
    protected readonly MemoryPreferenceStore Store = new();
    protected readonly HeadlessHost Host;

    protected OnlineHost()
    {
        Host = GameHost.Open(Store, Scenes.Resources, Route, new ServiceSettings { BaseAddress = Base });
        DB.Load();
    }

    WebResponse Route(WebRequest r)
    {
        var uri = new Uri(r.url);
        if (uri.Authority == new Uri(Base).Authority) return Service.Handle(r);
        return Others.TryGetValue(uri.Authority, out var other) ? other.Handle(r) : WebResponse.NetworkError("Connection refused");
    }

    protected static Tourn T => DB.currentTourn!;
    protected static Player Me => DB.me!;

    /// <summary>Opens the scene "Online" and runs its start.</summary>
    protected void OpenOnline()
    {
        Host.LoadScene(Scenes.Online);
        Host.Step();
    }

    /// <summary>Steps until every request sent so far has been answered and applied.</summary>
    protected void Settle(float seconds = 0.2f) => Host.RunFor(seconds);

    protected T Script<T>() where T : class =>
        Host.ActiveScene.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in {Host.ActiveScene.name}");

    protected string TextOf(string name) => Host.Get<Text>(name).text;

    protected bool Shown(string name) => Host.Find(name).activeInHierarchy;

    /// <summary>A local tournament in progress, stored as the menu's Play and the play scene leave it.</summary>
    protected static Tourn LocalInProgress()
    {
        var t = DB.createTourn2(0, 9, 2);
        t.CurrentHole = 4;
        t.Score = -1;
        t.guesses = ["CRANE"];
        DB.currentTourn = t;
        DB.SaveCurrentTournament();
        return t;
    }

    protected Tourn? Stored(string key) =>
        Store.HasKey(key) && Store.GetString(key, "0") is var s && s is not ("0" or "null") ? GameJson.Deserialize<Tourn>(s) : null;

    protected static List<OnlineTourn> Joined() => DB.onlineTList();

    public virtual void Dispose()
    {
        GameHost.Close(Host);
        GC.SuppressFinalize(this);
    }
}
