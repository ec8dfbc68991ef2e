using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>The game's scenes by name, each with the layout builder that creates its objects.</summary>
public static class Scenes
{
    public const string Menu = "Menu";
    public const string Play = "5letter";
    public const string Ladder = "tourney";
    public const string Online = "Online";
    public const string Profile = "profile";

    /// <summary>Every scene of the game.</summary>
    public static IReadOnlyList<string> All { get; } = [Menu, Play, Ladder, Online, Profile];

    /// <summary>The scene the game opens on.</summary>
    public const string Start = Menu;

    /// <summary>The word lists and other text resources shipped inside the game.</summary>
    public static ITextResources Resources { get; } = new EmbeddedTextResources(typeof(Scenes).Assembly);

    public static void RegisterAll()
    {
        Clips.RegisterAll();
        // A link opened with the game reaches the scene "Online" from every other scene.
        Stage.Register(Menu, linkRelayScript.With(MenuScene.Build));
        Stage.Register(Play, linkRelayScript.With(PlayScene.Build));
        Stage.Register(Ladder, linkRelayScript.With(TourneyScene.Build));
        Stage.Register(Online, OnlineScene.Build);
        Stage.Register(Profile, linkRelayScript.With(ProfileScene.Build));
    }
}
