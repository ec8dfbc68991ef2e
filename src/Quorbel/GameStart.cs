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
        RegisterScenes();
        return loop.Begin(Scenes.Start, now, () =>
        {
            built?.Invoke();
            new GameObject(nameof(screenshotScript)).AddComponent<screenshotScript>();
            SaveProblemNotice.Install(dataFolder);
        });
    }

    /// <summary>Registers every scene of the game with the layout builder that creates its objects.</summary>
    public static void RegisterScenes()
    {
        Clips.RegisterAll();
        // A link opened with the game reaches the scene "Online" from every other scene.
        Stage.Register(Scenes.Menu, linkRelayScript.With(MenuScene.Build));
        Stage.Register(Scenes.Play, linkRelayScript.With(PlayScene.Build));
        Stage.Register(Scenes.Ladder, linkRelayScript.With(TourneyScene.Build));
        Stage.Register(Scenes.Online, OnlineScene.Build);
        Stage.Register(Scenes.Profile, linkRelayScript.With(ProfileScene.Build));
    }
}
