using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// One game: the frame loop it runs in (whose services it uses) and what the game keeps outside any
/// scene besides the saved state of <see cref="DB"/>. A host makes one for each game it opens and binds
/// the saved state to it with <see cref="DB.Reset"/>; a new game starts from a new session, so nothing
/// of an earlier game is left to clear. The layers above keep their part of it as parts of their own
/// types (<see cref="Part{T}"/>), so the session names none of them.
/// </summary>
public sealed class GameSession
{
    readonly Dictionary<Type, object> parts = [];

    /// <param name="loop">The frame loop the game runs in.</param>
    /// <param name="settings">The host's settings by name; the process environment when null.</param>
    public GameSession(FrameLoop loop, Func<string, string?>? settings = null)
    {
        Loop = loop ?? throw new ArgumentNullException(nameof(loop));
        ReadSetting = settings ?? ProcessEnvironment;
    }

    public FrameLoop Loop { get; }
    public HostServices Services => Loop.Services;

    /// <summary>The host's settings from outside (the service address, the token secret, the link host), by name.</summary>
    public Func<string, string?> ReadSetting { get; }

    /// <summary>A link that reached a scene without a link controller, handed on to the scene "Online" when it starts.</summary>
    public string? ForwardedLink { get; set; }

    /// <summary>The service of the tournament <see cref="DB.LinkTID"/> names (null: the game's own).</summary>
    public string? LinkService { get; set; }

    /// <summary>The named variable of the process environment (the host's settings unless it gives others).</summary>
#pragma warning disable RS0030 // the one place where game code reads the process environment
    public static string? ProcessEnvironment(string name) => Environment.GetEnvironmentVariable(name);
#pragma warning restore RS0030

    /// <summary>This game's instance of a part of its state (made on first use; one per session).</summary>
    public T Part<T>() where T : class, new()
    {
        if (!parts.TryGetValue(typeof(T), out var part)) parts[typeof(T)] = part = new T();
        return (T)part;
    }
}
