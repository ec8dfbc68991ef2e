using System.Numerics;
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.WindowBench;

/// <summary>
/// The game run headlessly at the window's size from the same seed and fresh saved state, so the
/// benchmark knows where each button is drawn and which word the first hole hides.
/// </summary>
sealed class Mirror : IDisposable
{
    readonly HeadlessHost host;

    public Mirror(int width, int height, int seed)
    {
        host = new HeadlessHost(prefs: new MemoryPreferenceStore(), resources: Scenes.Resources, width: width, height: height)
        {
            ThrowOnErrors = false,
        };
        DB.Reset(new GameSession(host.Engine));
        GameRandom.InitState(seed);
        GameStart.RegisterScenes(host.Stage);
        host.LoadScene(Scenes.Start);
        host.Step();
    }

    public Vector2 Centre(string name) => SceneLayout.WorldRect(host.Find(name)).center;

    /// <summary>
    /// Closes the cards on how to play, which open over the menu at the first start; returns where
    /// their close control is, or null when they are not shown.
    /// </summary>
    public Vector2? CloseHowTo()
    {
        if (host.TryFind("HowToClose") is not { activeInHierarchy: true } close) return null;
        var at = SceneLayout.WorldRect(close).center;
        host.Click("HowToClose");
        host.RunFor(1f);
        return at;
    }

    /// <summary>Menu to the first hole, which opens with its scoreboard; returns where its CONTINUE is.</summary>
    public Vector2 IntoHole()
    {
        host.Click("PlayButton");
        if (!host.RunUntil(() => host.ActiveScene.name == Scenes.Play, 15)) throw new InvalidOperationException("the mirror never reached the hole");
        host.Step();
        return Centre("tutButton");
    }

    /// <summary>Closes the scoreboard; returns the hidden word in upper case.</summary>
    public string CloseScoreboard()
    {
        host.Click("tutButton");
        host.RunFor(1f);
        return host.ActiveScene.FindObjectOfType<gameplayScript>()!.wordToWin.ToUpperInvariant();
    }

    /// <summary>Wins the hole; returns where the game-over panel's CONTINUE button is.</summary>
    public Vector2 WinHole()
    {
        var gp = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        string rest = gp.wordToWin.ToUpperInvariant()[gp.word.Length..];
        foreach (char c in rest) host.Click("Key_" + c);
        host.Click("Key_ENTER");
        if (!host.RunUntil(() => gp.gameOverPanel.activeInHierarchy, 10)) throw new InvalidOperationException("the mirror shows no game-over panel");
        host.RunFor(1.5f);
        return SceneLayout.WorldRect(gp.gameOverPanel.Find("Replay")!).center;
    }

    public int GivenLetters => host.ActiveScene.FindObjectOfType<gameplayScript>()!.word.Length;

    public void Dispose()
    {
        host.Dispose();
    }
}
