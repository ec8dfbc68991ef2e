using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// One game: the frame loop it runs in (whose services it uses) and what the game keeps outside any
/// scene besides the saved state of <see cref="DB"/>. A host makes one for each game it opens and binds
/// the saved state to it with <see cref="DB.Reset"/>; a new game starts from a new session, so nothing
/// of an earlier game is left to clear.
/// </summary>
public sealed class GameSession
{
    ServiceSettings? serviceSettings;

    /// <param name="loop">The frame loop the game runs in.</param>
    /// <param name="settings">The host's settings by name; the process environment when null.</param>
    public GameSession(FrameLoop loop, Func<string, string?>? settings = null)
    {
        Loop = loop ?? throw new ArgumentNullException(nameof(loop));
        ReadSetting = settings ?? HostSettings.FromEnvironment;
    }

    public FrameLoop Loop { get; }
    public HostServices Services => Loop.Services;

    /// <summary>The host's settings from outside (the service address, the token secret, the link host), by name.</summary>
    public Func<string, string?> ReadSetting { get; }

    /// <summary>The tournament service's settings: read from the host's settings on first use unless the host gives them.</summary>
    public ServiceSettings ServiceSettings
    {
        get => serviceSettings ??= ServiceSettings.FromEnvironment(ReadSetting, Services.Log);
        set => serviceSettings = value;
    }

    /// <summary>Where the tournament service is when the host runs one for the game itself; null: the configured address.</summary>
    public IServiceEndpoint? Endpoint { get; set; }

    /// <summary>The hosts of the game's invitation links.</summary>
    public InvitationLink.Hosts Links { get; } = new();

    /// <summary>The score reports the game has under way.</summary>
    public ReportOutbox.Progress Outbox { get; } = new();

    /// <summary>A link that reached a scene without a link controller, handed on to the scene "Online" when it starts.</summary>
    public string? ForwardedLink { get; set; }

    /// <summary>The service of the tournament <see cref="DB.LinkTID"/> names (null: the game's own).</summary>
    public string? LinkService { get; set; }

    /// <summary>The screenshot key's helper kept for the whole run, once it has started.</summary>
    public screenshotScript? Screenshots { get; set; }
}
