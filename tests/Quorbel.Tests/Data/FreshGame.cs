using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Tests;

/// <summary>
/// Base of the tests of the game's state without a scene: each test starts from a game of its own on
/// fresh services, small fixture word lists, a re-seeded generator and the saved state at its start values.
/// </summary>
public abstract class FreshGame : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);

    protected readonly MemoryPreferenceStore Prefs = new();
    protected readonly ManualClock Clock = new(Start);
    protected readonly RecordingLog Log = new();
    protected readonly OverlayTextResources Resources = new(new NoResources());

    /// <summary>The test's game: its loop runs no scene, its session holds the saved state.</summary>
    protected readonly FrameLoop Loop;
    protected readonly GameSession Game;
    readonly CultureInfo culture = CultureInfo.CurrentCulture;
    readonly string? timeZone = Environment.GetEnvironmentVariable("TZ");

    protected FreshGame()
    {
        Loop = new FrameLoop(new HostServices { Prefs = Prefs, Clock = Clock, Log = Log, Resources = Resources });
        Game = new GameSession(Loop);
        Resources.Texts["goodwords4"] = "bark cold dune fig4";
        Resources.Texts["goodwords5"] = "apple berry cider dates eaten fifth5";
        Resources.Texts["goodwords6"] = "absent bridge castle dinner last66";
        Resources.Texts["goodnames"] = "ann bob cleo dara";
        GameRandom.InitState(0);
        DB.Reset(Game);
    }

    /// <summary>Switches the local time zone for the rest of the test (restored afterwards).</summary>
    protected static void UseTimeZone(string id)
    {
        Environment.SetEnvironmentVariable("TZ", id);
        TimeZoneInfo.ClearCachedData();
        Assert.Equal(id, TimeZoneInfo.Local.Id);
    }

    public virtual void Dispose()
    {
        Loop.Shutdown();
        CultureInfo.CurrentCulture = culture;
        if (Environment.GetEnvironmentVariable("TZ") != timeZone)
        {
            Environment.SetEnvironmentVariable("TZ", timeZone);
            TimeZoneInfo.ClearCachedData();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Text resources with none in them (tests add theirs over it).</summary>
    internal sealed class NoResources : ITextResources
    {
        public string? Load(string name) => null;
    }
}
