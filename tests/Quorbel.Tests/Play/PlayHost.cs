using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Tests.Play;

/// <summary>
/// A headless game opened as the window opens it, on the shipped word lists, with the saved state
/// loaded as the menu would. Helpers press the on-screen keys by name and wait on the virtual clock.
/// </summary>
public abstract class PlayHost : IDisposable
{
    protected readonly MemoryPreferenceStore Store = new();
    protected readonly HeadlessHost Host;

    /// <summary>The tournament service as the test wants it; offline by default.</summary>
    protected Func<WebRequest, WebResponse> Service = _ => WebResponse.NetworkError("Cannot connect to destination host");

    protected PlayHost()
    {
        Host = GameHost.Open(Store, Scenes.Resources, r => Service(r));
        DB.Load();
    }

    protected static Tourn T => DB.currentTourn!;
    protected static Player Me => DB.me!;
    protected gameplayScript Game => Host.ActiveScene.FindObjectOfType<gameplayScript>()
        ?? throw new InvalidOperationException("not in the play scene");

    /// <summary>A fresh local tournament of the round, stored as current.</summary>
    protected static Tourn NewTournament(int level = 1, int group = 1)
    {
        DB.currentTourn = DB.createTourn2(0, 9, level);
        T.group = group;
        DB.SaveCurrentTournament();
        return T;
    }

    /// <summary>Makes the first hole of the given par the current one (the others are left unplayed).</summary>
    protected static Hole UseHoleOfPar(int par)
    {
        var hole = T.Holes!.First(h => h.par == par);
        T.CurrentHole = hole.number;
        return hole;
    }

    protected static string Hidden => T.Holes!.First(h => h.number == T.CurrentHole).word!.ToUpperInvariant();

    /// <summary>Opens the play scene and runs its start.</summary>
    protected void Open()
    {
        Host.LoadScene(Scenes.Play);
        Host.Step();
    }

    /// <summary>Opens the scene, leaves the scoreboard and waits for the first row.</summary>
    protected void TeeOff()
    {
        Open();
        Host.Click("tutButton");
        Host.RunFor(0.6f);
    }

    protected void Press(string key) => Host.Click("Key_" + key);

    /// <summary>Enters a word on the open row (clearing what does not fit it) and presses ENTER.</summary>
    protected void Guess(string w)
    {
        // At most one BACK for each tile, so a key that has stopped working fails the test instead of hanging it.
        for (int backs = 0; !w.StartsWith(Game.word, StringComparison.Ordinal); backs++)
        {
            Assert.True(backs < 6, $"BACK left \"{Game.word}\" on the row");
            Press("BACK");
        }
        for (int i = Game.word.Length; i < w.Length; i++) Press(w[i].ToString());
        Press("ENTER");
    }

    /// <summary>An accepted guess that is not the hidden word, followed by the wait for the next row.</summary>
    protected void Miss(int which = 0)
    {
        Guess(MissWord(which));
        if (!Game.decided) Host.RunFor(gameplayScript.NextRowDelay);
    }

    /// <summary>A listed word of the hole's length sharing no letter with the hidden word when there is one.</summary>
    protected static string MissWord(int which = 0)
    {
        string hidden = Hidden;
        var words = WordList.Load("goodwords" + hidden.Length).Where(w => w.Length == hidden.Length && w != hidden).ToList();
        var apart = words.Where(w => !w.Any(hidden.Contains)).ToList();
        var pool = apart.Count > which ? apart : words;
        return pool[which % pool.Count];
    }

    /// <summary>Plays the open hole to a win at the given stroke, or to a loss when strokes is 0.</summary>
    protected void PlayHole(int strokes)
    {
        int misses = strokes == 0 ? Game.par + 3 : strokes - 1;
        for (int i = 0; i < misses; i++) Miss(i);
        if (strokes != 0) Guess(Hidden);
    }

    protected string TextOf(string name) => Host.Get<Text>(name).text;

    public virtual void Dispose()
    {
        GameHost.Close(Host);
        GC.SuppressFinalize(this);
    }
}
