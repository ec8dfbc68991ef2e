using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>How every host opens the game: the same first scene with the same helpers, in the same frame.</summary>
public static class GameStart
{
    /// <summary>
    /// Registers the scenes and builds the start scene; the screenshot key's helper (kept for the
    /// whole run) and the saved-game notice join it before its first step.
    /// </summary>
    public static bool Begin(HostLoop loop, string? dataFolder, double now = 0)
    {
        Scenes.RegisterAll();
        return loop.Begin(Scenes.Start, now, () =>
        {
            new GameObject(nameof(screenshotScript)).AddComponent<screenshotScript>();
            SaveProblemNotice.Install(dataFolder);
        });
    }
}
