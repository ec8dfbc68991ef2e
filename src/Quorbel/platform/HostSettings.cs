namespace Quorbel;

/// <summary>
/// The host's settings that reach the game from outside (the service address, the token secret,
/// the invitation link host): read by name, from the process environment unless a host or a test
/// installs another source.
/// </summary>
public static class HostSettings
{
    /// <summary>The value of the named setting, or null when it is not set.</summary>
#pragma warning disable RS0030 // the one place where game code reads the process environment
    public static Func<string, string?> Read { get; set; } = Environment.GetEnvironmentVariable;
#pragma warning restore RS0030
}
