using Quorbel.Engine;

namespace Quorbel;

/// <summary>The game's scenes by name, for every scene that opens another; <see cref="GameStart.RegisterScenes"/> gives each its builder.</summary>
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
}
