using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The game's own tournament service, made on the first online request that needs it: until then
/// it stands in as the endpoint and keeps the sharing switch, so neither the service's code nor the
/// web stack it runs on is loaded by a start that never goes online. Once made, this hands every
/// call and the switch on to it.
/// </summary>
/// <remarks>
/// Nothing here names a type of the service (that is for <see cref="OnlineCode"/>): a field, parameter or local
/// of such a type would load the service's assembly as soon as this class or its caller compiles.
/// </remarks>
public sealed class LazyOwnService : IServiceEndpoint, IDisposable
{
    readonly string dataDir;
    readonly ILog log;
    readonly Lock gate = new();
    bool shared;
    bool disposed;
    IServiceEndpoint? made;

    readonly GameSession game;

    LazyOwnService(GameSession game, string dataDir, ILog log)
    {
        this.game = game;
        this.dataDir = dataDir;
        this.log = log;
    }

    /// <summary>Stands in for the game's own service unless an address is configured; null then.</summary>
    public static LazyOwnService? InstallIfUnconfigured(GameSession game, string dataDir, ILog log)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.ServiceSettings.AddressConfigured) return null;
        var service = new LazyOwnService(game, dataDir, log);
        game.Endpoint = service;
        // Not shared before the service is up; whether a link names where it is shared is for the service to tell.
        game.Links.OwnSharedHost = () => service.MadeIfAny() is { } s ? OnlineCode.SharedAt(s) : null;
        game.Links.NamesOwnSharedHost = authority => service.Shared && OnlineCode.Names(service.Service(), authority);
        return service;
    }

    public bool Shared
    {
        get { lock (gate) return made?.Shared ?? shared; }
        set
        {
            IServiceEndpoint? now;
            lock (gate)
            {
                shared = value;
                now = made;
            }
            if (now is not null) now.Shared = value;
        }
    }

    public void Resolve(IEndpointCall call) => Service().Resolve(call);

    IServiceEndpoint? MadeIfAny() { lock (gate) return made; }

    IServiceEndpoint Service()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return made ??= OnlineCode.Service(game, dataDir, log, shared);
        }
    }

    public void Dispose()
    {
        IServiceEndpoint? now;
        lock (gate)
        {
            disposed = true;
            now = made;
        }
        if (game.Endpoint == this) game.Endpoint = null;
        (now as IDisposable)?.Dispose();
    }
}
