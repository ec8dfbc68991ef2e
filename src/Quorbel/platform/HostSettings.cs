namespace Quorbel;

/// <summary>
/// The host's settings that reach the game from outside (the service address, the token secret,
/// the invitation link host): read by name, from the process environment unless the game's host
/// gives its <see cref="GameSession"/> another source.
/// </summary>
public static class HostSettings
{
    /// <summary>The value of the named setting for the running game, or null when it is not set.</summary>
    public static string? Read(string name) => DB.Game.ReadSetting(name);
}
