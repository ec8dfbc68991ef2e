using Quorbel.Ui;

namespace Quorbel.Tests.Online;

/// <summary>
/// An online host that plays: joins the open tournament, plays its holes with the scene's own keys,
/// and stops and starts the game again on the same saved game (as a quit or a kill and a new start do).
/// </summary>
public abstract class OnlinePlayHost : OnlineHost
{
    protected gameplayScript Game => Host.ActiveScene.FindObjectOfType<gameplayScript>()
        ?? throw new InvalidOperationException("not in the play scene but in " + Host.ActiveScene.name);

    protected static string Hidden => T.Holes!.First(h => h.number == T.CurrentHole).word!.ToUpperInvariant();

    /// <summary>The offered tournament of <paramref name="holes"/> holes joined with its JOIN button; the play scene shows its standings.</summary>
    protected otournament JoinOffer(int holes = 3)
    {
        Service.Offered ??= Service.Add("Daily", holes);
        OpenOnline();
        Host.RunFor(2);
        Host.Click("tbutton");
        Settle(0.5f);
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Host.Step();
        return Service.Offered;
    }

    /// <summary>The first tournament of the online list, and CONTINUE on its leaderboard: the play scene opens where it was left.</summary>
    protected void ContinueFromList()
    {
        OpenOnline();
        Host.Click("TButton");
        Settle();
        Host.Click("LBContinue");
        Host.Step();
        Host.Step();
    }

    /// <summary>CONTINUE on the standings: the hole opens (its first row, or its guesses back on the board).</summary>
    protected void TeeOff()
    {
        Host.Click("tutButton");
        Host.RunFor(0.6f);
    }

    protected void Press(string key) => Host.Click("Key_" + key);

    /// <summary>Enters a word on the open row (clearing what does not fit it) and presses ENTER.</summary>
    protected void Guess(string w)
    {
        while (!w.StartsWith(Game.word, StringComparison.Ordinal)) Press("BACK");
        for (int i = Game.word.Length; i < w.Length; i++) Press(w[i].ToString());
        Press("ENTER");
    }

    /// <summary>A listed word of the hole's length that is not its word.</summary>
    protected static string MissWord() => WordList.Load("goodwords" + Hidden.Length).First(w => w.Length == Hidden.Length && w != Hidden);

    /// <summary>An accepted guess that misses, and the wait for the next row.</summary>
    protected void Miss()
    {
        Guess(MissWord());
        Host.RunFor(gameplayScript.NextRowDelay);
    }

    /// <summary>Wins the open hole at the first stroke and waits for the result panel.</summary>
    protected void WinHole()
    {
        Guess(Hidden);
        Assert.True(Host.RunUntil(() => Game.gameOverPanel.activeInHierarchy, 8));
    }

    /// <summary>CONTINUE on the result panel: the next hole's standings.</summary>
    protected void NextHole()
    {
        Host.Click("Replay");
        Host.Step();
        Host.Step();
    }

    /// <summary>
    /// The game stopped at this frame (a quit, or a kill: nothing more is written) and started again on
    /// the same saved game: a new game session with the saved state bound to it, then the menu.
    /// </summary>
    protected void Restart()
    {
        DB.Reset(new GameSession(Host.Engine));
        DB.Game.ServiceSettings = new ServiceSettings { BaseAddress = Base };
        Host.LoadScene(Scenes.Menu);
        Host.Step();
        Host.Step();
    }

    /// <summary>The notice on screen, or null.</summary>
    protected string? NoticeText => Host.TryFind(Notice.ObjectName)?.GetComponent<Notice>()?.message.text;

    protected static List<UnsentReport> Unsent() => DB.UnsentReports();

    /// <summary>Every score report the service got, as hole:score, in order.</summary>
    protected List<string> ReportsReceived() => Service.Reports.Select(r => $"{r.Hole}:{r.Score}").ToList();
}
