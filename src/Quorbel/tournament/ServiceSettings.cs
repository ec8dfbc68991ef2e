using System.Globalization;
using System.Text;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Where the tournament service lives, how long a request may take, and the secret of its request token. Each value comes from an
/// environment variable when one is set and usable, else from the default below; the service reads
/// the same variables, so both ends agree. Neither the key nor the vector is ever written to the log.
/// </summary>
public sealed class ServiceSettings
{
    public const string UrlVariable = "QUORBEL_SERVICE_URL";
    public const string KeyVariable = WireToken.KeyVariable;
    public const string IvVariable = WireToken.IvVariable;
    public const string TimeoutVariable = "QUORBEL_SERVICE_TIMEOUT";
    public const string MaxReplyVariable = "QUORBEL_SERVICE_MAX_REPLY_KB";

    /// <summary>The service that the game starts on this machine when no address is configured.</summary>
    public const string DefaultBaseAddress = "http://127.0.0.1:47800";
    public const string DefaultTokenKey = WireToken.DefaultKey;
    public const string DefaultTokenIv = WireToken.DefaultIv;
    /// <summary>How long the client waits for a reply before it counts the request as failed.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(20);
    public const int MaxTimeoutSeconds = 600;

    /// <summary>Origin of every request: scheme and host (and port), no path, no trailing "/".</summary>
    public string BaseAddress { get; init; } = DefaultBaseAddress;
    /// <summary>The 8 bytes of the DES key (the UTF-8 bytes of an 8-character pass phrase).</summary>
    public byte[] TokenKey { get; init; } = Encoding.UTF8.GetBytes(DefaultTokenKey);
    /// <summary>The 8 bytes of the initialisation vector.</summary>
    public byte[] TokenIv { get; init; } = Encoding.UTF8.GetBytes(DefaultTokenIv);
    /// <summary>True when the address came from the environment rather than the default.</summary>
    public bool AddressConfigured { get; init; }
    /// <summary>
    /// The client's own time limit per request: a request that never ends would hold its flow (a
    /// join, the final scoreboard) for good. Whole seconds from 1 to <see cref="MaxTimeoutSeconds"/>.
    /// </summary>
    public TimeSpan RequestTimeout { get; init; } = DefaultRequestTimeout;
    /// <summary>
    /// The longest reply the client reads, in bytes: a leaderboard of thousands of entrants fits, a
    /// runaway or hostile reply is cut off instead of filling the memory. Set in whole KiB from 16
    /// to <see cref="MaxReplyLimitKb"/>.
    /// </summary>
    public long MaxReplyBytes { get; init; } = HttpWebClient.DefaultMaxReplyBytes;
    public const int MaxReplyLimitKb = 256 * 1024;

    /// <summary>The settings the running game uses (<see cref="TournamentServiceOfGame"/>).</summary>
    public static ServiceSettings Current => DB.Game.ServiceSettings;

    /// <summary>The settings the process environment gives, for tools that talk to a service outside any game.</summary>
    public static ServiceSettings FromProcess(ILog log) => FromEnvironment(GameSession.ProcessEnvironment, log);

    /// <summary>The request token of a token text under these settings' key and vector.</summary>
    public string Token(string text) => DB.CreatePassWord(text, TokenKey, TokenIv);

    /// <summary>Reads the three variables; a value that cannot be used is reported (by name only) and replaced by its default.</summary>
    public static ServiceSettings FromEnvironment(Func<string, string?> variable, ILog log)
    {
        string? url = variable(UrlVariable);
        string baseAddress = DefaultBaseAddress;
        bool configured = false;
        if (!string.IsNullOrWhiteSpace(url))
        {
            if (TryParseOrigin(url, out var origin))
            {
                baseAddress = origin;
                configured = true;
            }
            else log.Write($"{UrlVariable} is not an https origin (plain http only on this computer and its own network); using {DefaultBaseAddress}");
        }
        return new ServiceSettings
        {
            BaseAddress = baseAddress,
            AddressConfigured = configured,
            TokenKey = WireToken.ReadKey(variable(KeyVariable), log.Write),
            TokenIv = WireToken.ReadIv(variable(IvVariable), log.Write),
            RequestTimeout = ReadTimeout(variable(TimeoutVariable), log),
            MaxReplyBytes = ReadMaxReply(variable(MaxReplyVariable), log),
        };
    }

    /// <summary>
    /// "https://host[:port]" from an address (plain http only to this computer and its own network,
    /// see <see cref="OwnNetwork"/>, where a friend's game shares its own service); a trailing "/" is
    /// dropped, a path is refused.
    /// </summary>
    public static bool TryParseOrigin(string text, out string origin)
    {
        origin = "";
        var trimmed = text.Trim().TrimEnd('/');
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)) return false;
        // Any host out on the internet is reached over https.
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && OwnNetwork.ContainsHost(uri.Authority))) return false;
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return false;
        origin = uri.GetLeftPart(UriPartial.Authority);
        // A link-local address keeps its zone (the interface it is reached through), which the authority drops.
        if (uri.HostNameType == UriHostNameType.IPv6 && uri.IdnHost.Contains('%', StringComparison.Ordinal))
            origin = uri.Scheme + "://[" + uri.IdnHost + "]" + (uri.IsDefaultPort ? "" : ":" + uri.Port.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    static long ReadMaxReply(string? text, ILog log)
    {
        if (string.IsNullOrWhiteSpace(text)) return HttpWebClient.DefaultMaxReplyBytes;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int kb) && kb is >= 16 and <= MaxReplyLimitKb)
            return kb * 1024L;
        log.Write($"{MaxReplyVariable} must be whole KiB from 16 to {MaxReplyLimitKb}; using {HttpWebClient.DefaultMaxReplyBytes / 1024}");
        return HttpWebClient.DefaultMaxReplyBytes;
    }

    static TimeSpan ReadTimeout(string? text, ILog log)
    {
        if (string.IsNullOrWhiteSpace(text)) return DefaultRequestTimeout;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 1 and <= MaxTimeoutSeconds)
            return TimeSpan.FromSeconds(s);
        log.Write($"{TimeoutVariable} must be whole seconds from 1 to {MaxTimeoutSeconds}; using {DefaultRequestTimeout.TotalSeconds:0}");
        return DefaultRequestTimeout;
    }

    /// <summary>A key or vector: either 8 characters whose UTF-8 form is 8 bytes, or 16 hexadecimal digits.</summary>
    public static bool TryParseSecret(string? text, out byte[] bytes) => WireToken.TryParseSecret(text, out bytes);
}

/// <summary>Which tournament service a game talks to: its settings and, when the host runs one for it, the endpoint.</summary>
public static class TournamentServiceOfGame
{
    sealed class Choice
    {
        internal ServiceSettings? settings;
        internal IServiceEndpoint? endpoint;
    }

    extension(GameSession game)
    {
        /// <summary>The tournament service's settings: read from the host's settings on first use unless the host gives them.</summary>
        public ServiceSettings ServiceSettings
        {
            get => game.Part<Choice>().settings ??= ServiceSettings.FromEnvironment(game.ReadSetting, game.Services.Log);
            set => game.Part<Choice>().settings = value;
        }

        /// <summary>Where the tournament service is when the host runs one for the game itself; null: the configured address.</summary>
        public IServiceEndpoint? Endpoint
        {
            get => game.Part<Choice>().endpoint;
            set => game.Part<Choice>().endpoint = value;
        }
    }
}
