using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>How every host opens the game: the same first scene with the same helpers, in the same frame.</summary>
public static class GameStart
{
    /// <summary>
    /// Registers the scenes and builds the start scene; the screenshot key's helper (kept for the
    /// whole run) and the saved-game notice join it before its first step. A host that opens its
    /// saved game meanwhile installs it in <paramref name="built"/>, which runs first.
    /// </summary>
    public static bool Begin(HostLoop loop, string? dataFolder, double now = 0, Action? built = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        RegisterScenes(loop.Loop.Stage);
        return loop.Begin(Scenes.Start, now, () =>
        {
            built?.Invoke();
            new GameObject(nameof(screenshotScript), loop.Loop).AddComponent<screenshotScript>();
            SaveProblemNotice.Install(loop.Loop, dataFolder);
        });
    }

    /// <summary>Registers every scene of the game with the layout builder that creates its objects.</summary>
    public static void RegisterScenes(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        Clips.RegisterAll();
        // A link opened with the game reaches the scene "Online" from every other scene.
        stage.Register(Scenes.Menu, linkRelayScript.With(MenuScene.Build));
        stage.Register(Scenes.Play, linkRelayScript.With(PlayScene.Build));
        stage.Register(Scenes.Ladder, linkRelayScript.With(TourneyScene.Build));
        stage.Register(Scenes.Online, OnlineScene.Build);
        stage.Register(Scenes.Profile, linkRelayScript.With(ProfileScene.Build));
    }
}
