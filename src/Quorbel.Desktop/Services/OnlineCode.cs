using System.Runtime.CompilerServices;
using Quorbel.Engine;
using Quorbel.Service;

namespace Quorbel.Desktop;

/// <summary>
/// The window's only code that names the tournament service's types or makes the HTTP client. None
/// of it is inlined, so its callers compile without loading the service or the web stack, which load
/// with the first call here (the first online request); the background compile leaves it out.
/// </summary>
static class OnlineCode
{
    /// <summary>
    /// The game's web client; the own service is reached through its private socket, by a host name
    /// that stands for it, and a host that answers in the other scheme is told apart (<see cref="SchemeCheck"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static HttpWebClient WebClient() =>
        new(ServiceSettings.Current.RequestTimeout, SchemeCheck.Over(EmbeddedTournamentService.LocalSocket),
            maxReplyBytes: ServiceSettings.Current.MaxReplyBytes);

    /// <summary>The game's own service; the calls it resolves are started on the main thread.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static IServiceEndpoint Service(GameSession game, string dataDir, ILog log, bool shared) =>
        game.ServiceSettings.AddressConfigured
            ? throw new InvalidOperationException("A service address was configured after the start")
            : new EmbeddedTournamentService(dataDir, log.Write, game.Services.MainThread.Post) { Shared = shared };

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string? SharedAt(IServiceEndpoint service) => ((EmbeddedTournamentService)service).SharedAt;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Names(IServiceEndpoint service, string authority) => ((EmbeddedTournamentService)service).Names(authority);
}
