using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Tests;

/// <summary>
/// The game opened without a window the way the window opens it: a host of its own, a new game
/// session with the saved state bound to it, then <see cref="GameStart.Begin"/> with the start scene
/// and the helpers every run has.
/// </summary>
public static class GameHost
{
    /// <param name="service">The tournament service's settings, in place before the start scene is built (null: from the environment).</param>
    /// <param name="firstStart">
    /// Leave the how-to-play cards to show as on a player's first start. Otherwise a store that has
    /// never had them closed is marked as having seen them, so the menu opens bare, as the tests expect it;
    /// and one that never answered the name question of the first online join is marked as having skipped it.
    /// </param>
    public static HeadlessHost Open(IPreferenceStore? prefs = null, ITextResources? resources = null, Func<WebRequest, WebResponse>? web = null,
        ServiceSettings? service = null, bool firstStart = false)
    {
        var host = new HeadlessHost(prefs: prefs, resources: resources ?? Scenes.Resources, web: web);
        try
        {
            var game = new GameSession(host.Engine);
            DB.Reset(game);
            if (!firstStart && !(host.Prefs.HasKey(DB.HowToKey) && host.Prefs.HasKey(DB.NameAskedKey)))
            {
                if (!host.Prefs.HasKey(DB.HowToKey)) host.Prefs.SetInt(DB.HowToKey, 1);
                if (!host.Prefs.HasKey(DB.NameAskedKey)) host.Prefs.SetInt(DB.NameAskedKey, 1);
                host.Prefs.Save();
            }
            if (service is not null) game.ServiceSettings = service;
            if (!GameStart.Begin(host.Loop, host.Screen.dataFolder)) throw new InvalidOperationException("the start scene could not be built");
            if (host.Engine.Errors.Count > 0) throw new InvalidOperationException("the start scene failed", host.Engine.TakeErrors()[0]);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>Closes the game (the next one starts from a session of its own).</summary>
    public static void Close(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Dispose();
    }
}
