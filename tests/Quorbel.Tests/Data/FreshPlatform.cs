using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Tests;

/// <summary>
/// Base of the tests that touch static state: each test starts from fresh platform services, small
/// fixture word lists, a re-seeded generator and the saved state at its start values.
/// </summary>
public abstract class FreshPlatform : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);

    protected readonly MemoryPreferenceStore Prefs = new();
    protected readonly ManualClock Clock = new(Start);
    protected readonly RecordingLog Log = new();
    protected readonly OverlayTextResources Resources = new(new NoResources());

    readonly IDisposable installed;
    readonly CultureInfo culture = CultureInfo.CurrentCulture;
    readonly string? timeZone = Environment.GetEnvironmentVariable("TZ");

    protected FreshPlatform()
    {
        installed = Platform.Install(new HostServices { Prefs = Prefs, Clock = Clock, Log = Log, Resources = Resources });
        Resources.Texts["goodwords4"] = "bark cold dune fig4";
        Resources.Texts["goodwords5"] = "apple berry cider dates eaten fifth5";
        Resources.Texts["goodwords6"] = "absent bridge castle dinner last66";
        Resources.Texts["goodnames"] = "ann bob cleo dara";
        GameRandom.InitState(0);
        GameState.Reset();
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
        installed.Dispose();
        GameState.Reset();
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
