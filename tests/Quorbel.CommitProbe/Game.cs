using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.CommitProbe;

/// <summary>
/// The headless game opened on a saved game as the window opens it (a fresh game with the saved state
/// bound to it), with what a player does in it: pressing buttons and keys by name, waiting on the
/// virtual clock, and playing a hole to its end from whatever the hole holds.
/// </summary>
sealed class Game : IDisposable
{
    public HeadlessHost Host { get; }

    public Game(IPreferenceStore store, Func<WebRequest, WebResponse>? web)
    {
        Host = new HeadlessHost(prefs: store, resources: Scenes.Resources, web: web);
        DB.Reset(new GameSession(Host.Engine));
        if (!GameStart.Begin(Host.Loop, Host.Screen.dataFolder)) throw new InvalidOperationException("the start scene could not be built");
        Reach(Scenes.Menu, 15);
    }

    public string Scene => Host.ActiveScene.name;

    public void Reach(string scene, float seconds = 10)
    {
        if (!Host.RunUntil(() => Scene == scene, seconds)) throw new InvalidOperationException($"still in {Scene}, waiting for {scene}");
        Host.Step();
    }

    public void Click(string name) => Host.Click(name);

    public bool Shown(string name) => Host.TryFind(name) is { activeInHierarchy: true };

    /// <summary>The current tournament as stored (the menu keeps none in memory).</summary>
    public static Tourn? Stored => DB.StoredTournament();

    public static Tourn T => DB.currentTourn!;

    gameplayScript Play => Host.ActiveScene.FindObjectOfType<gameplayScript>() ?? throw new InvalidOperationException($"not in the play scene but in {Scene}");

    /// <summary>PLAY in the menu, through the ladder when it comes, to the hole.</summary>
    public void PressPlay()
    {
        Click("PlayButton");
        Reach(Scenes.Play, 15);
    }

    /// <summary>
    /// Plays the open hole to its end: two accepted misses and the hidden word, less the guesses the
    /// hole already holds; then CONTINUE on the game-over panel. A finished tournament's standings are
    /// left open.
    /// </summary>
    public void PlayHole()
    {
        Host.Step();
        if (T.complete) return;
        if (Shown("tutButton")) Click("tutButton");
        Host.RunFor(0.6f);
        string hidden = Play.wordToWin.ToUpperInvariant();
        var plan = new[] { Miss(hidden, 0), Miss(hidden, 1), hidden };
        for (int i = T.guesses?.Count ?? 0; i < plan.Length; i++)
        {
            Guess(plan[i]);
            if (!Play.decided) Host.RunFor(gameplayScript.NextRowDelay + 0.1f);
        }
        if (!Host.RunUntil(() => Play.gameOverPanel.activeInHierarchy, 10)) throw new InvalidOperationException("no game-over panel");
        Host.RunFor(0.2f);
        Click("Replay");
        Host.RunFor(0.5f);
    }

    /// <summary>CONTINUE on the final standings.</summary>
    public void SettleStandings()
    {
        if (!Host.RunUntil(() => Shown("tutButton"), 10)) throw new InvalidOperationException("no final standings");
        Click("tutButton");
        Host.Step();
    }

    void Guess(string w)
    {
        while (!w.StartsWith(Play.word, StringComparison.Ordinal)) Click("Key_BACK");
        for (int i = Play.word.Length; i < w.Length; i++) Click("Key_" + w[i]);
        Click("Key_ENTER");
    }

    /// <summary>A listed word of the hidden word's length sharing no letter with it when there is one.</summary>
    static string Miss(string hidden, int which)
    {
        var words = WordList.Load("goodwords" + hidden.Length).Where(w => w.Length == hidden.Length && w != hidden).ToList();
        var apart = words.Where(w => !w.Any(hidden.Contains)).ToList();
        var pool = apart.Count > which ? apart : words;
        return pool[which % pool.Count];
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
