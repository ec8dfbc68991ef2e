namespace Quorbel.Engine;

/// <summary>
/// The process-wide services that static game state and controllers reach. A host (the window or
/// the headless test host) installs its own before the first scene is built.
/// </summary>
public static class Platform
{
    public static ILog Log { get; set; } = new ConsoleLog();
    public static IClock Clock { get; set; } = new SystemClock();
    public static IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();
    public static ITextResources Resources { get; set; } = new OverlayTextResources(new EmptyResources());

    sealed class EmptyResources : ITextResources { public string? Load(string name) => null; }
}
