using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Where the tournament service lives and the secret of its request token. Each value comes from an
/// environment variable when one is set and usable, else from the default below; the service reads
/// the same variables, so both ends agree. Neither the key nor the vector is ever written to the log.
/// </summary>
public sealed class ServiceSettings
{
    public const string UrlVariable = "QUORBEL_SERVICE_URL";
    public const string KeyVariable = "QUORBEL_TOKEN_KEY";
    public const string IvVariable = "QUORBEL_TOKEN_IV";

    /// <summary>The service that the game starts on this machine when no address is configured.</summary>
    public const string DefaultBaseAddress = "http://127.0.0.1:47800";
    public const string DefaultTokenKey = "qB7#rT2!";
    public const string DefaultTokenIv = "gL4$wN9&";

    /// <summary>Origin of every request: scheme and host (and port), no path, no trailing "/".</summary>
    public string BaseAddress { get; init; } = DefaultBaseAddress;
    /// <summary>The 8 bytes of the DES key (the UTF-8 bytes of an 8-character pass phrase).</summary>
    public byte[] TokenKey { get; init; } = Encoding.UTF8.GetBytes(DefaultTokenKey);
    /// <summary>The 8 bytes of the initialisation vector.</summary>
    public byte[] TokenIv { get; init; } = Encoding.UTF8.GetBytes(DefaultTokenIv);
    /// <summary>True when the address came from the environment rather than the default.</summary>
    public bool AddressConfigured { get; init; }

    static ServiceSettings? current;

    /// <summary>The settings in use: read from the environment on first use; hosts and tests may replace them.</summary>
    public static ServiceSettings Current
    {
        get => current ??= FromEnvironment(Environment.GetEnvironmentVariable, Platform.Log);
        set => current = value;
    }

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
            else log.Write($"{UrlVariable} is not an https origin (plain http only on this machine); using {DefaultBaseAddress}");
        }
        return new ServiceSettings
        {
            BaseAddress = baseAddress,
            AddressConfigured = configured,
            TokenKey = ReadKey(variable(KeyVariable), log),
            TokenIv = ReadSecret(variable(IvVariable), IvVariable, DefaultTokenIv, log),
        };
    }

    /// <summary>"https://host[:port]" from an address (http only on the loopback address); a trailing "/" is dropped, a path is refused.</summary>
    public static bool TryParseOrigin(string text, out string origin)
    {
        origin = "";
        var trimmed = text.Trim().TrimEnd('/');
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)) return false;
        // Plain http only to this machine (the built-in service); any other host is reached over https.
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)) return false;
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return false;
        origin = uri.GetLeftPart(UriPartial.Authority);
        return true;
    }

    static byte[] ReadKey(string? text, ILog log)
    {
        var key = ReadSecret(text, KeyVariable, DefaultTokenKey, log);
        if (!DES.IsWeakKey(key) && !DES.IsSemiWeakKey(key)) return key;
        log.Write($"{KeyVariable} is a weak DES key; using the built-in value");
        return Encoding.UTF8.GetBytes(DefaultTokenKey);
    }

    /// <summary>
    /// 8 bytes from a variable: either 8 characters whose UTF-8 form is 8 bytes, or 16 hexadecimal
    /// digits. The value itself never reaches the log.
    /// </summary>
    static byte[] ReadSecret(string? text, string name, string fallback, ILog log)
    {
        if (string.IsNullOrEmpty(text)) return Encoding.UTF8.GetBytes(fallback);
        var utf8 = Encoding.UTF8.GetBytes(text);
        if (utf8.Length == 8) return utf8;
        if (text.Length == 16 && text.All(Uri.IsHexDigit)) return Convert.FromHexString(text);
        log.Write($"{name} must be 8 characters or 16 hexadecimal digits; using the built-in value");
        return Encoding.UTF8.GetBytes(fallback);
    }
}

/// <summary>
/// The wire form of the requests to the tournament service: one path, the query, the own player's
/// JSON as the body, and the two headers.
/// </summary>
public static class TournamentService
{
    public const string Path = "/qb/api/tournaments";

    /// <summary>
    /// A request ready to send: address = base + path + query, the body's UTF-8 bytes (none when
    /// <paramref name="body"/> is null), "Content-Type: application/json" and the token of
    /// <paramref name="tokenText"/>.
    /// </summary>
    public static WebRequest Request(string method, string query, string? body, string tokenText)
    {
        var settings = ServiceSettings.Current;
        var request = new WebRequest(settings.BaseAddress + Path + query, method, body is null ? null : Encoding.UTF8.GetBytes(body));
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("token", DB.CreatePassWord(tokenText));
        return request;
    }

    /// <summary>The score report of the own player: its entry number, last hole and running score, its JSON as body.</summary>
    public static WebRequest ScoreReport(Player me)
    {
        string query = "?statid=" + Number(me.id) + "&currenthole=" + Number(me.currenthole) + "&currentscore=" + Number(me.currentscore);
        return Request("POST", query, GameJson.Serialize(me), Number(me.id));
    }

    /// <summary>A number as the query and the token take it: decimal digits, "-" when negative.</summary>
    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether a finished request failed: no reply at all, or a status of 400 or above.</summary>
    public static bool Failed(WebRequest request) => request.isNetworkError || request.isHttpError;

    /// <summary>
    /// Reads a leaderboard reply. False (with the reason in the log) when it is not a JSON array of
    /// players; a JSON null reads as no leaderboard too, so a list is never replaced by nothing.
    /// </summary>
    public static bool TryReadLeaderboard(string? text, out List<Player> players)
    {
        players = [];
        string? error = "no text";
        List<Player>? list = null;
        if (text is null || !GameJson.TryDeserialize(text, out list, out error) || list is null)
        {
            Platform.Log.Write("Leaderboard reply cannot be read: " + (error ?? "null"));
            return false;
        }
        // A null entry would leave a scoreboard line without a player: such entries are dropped.
        players = list.Where(p => p is not null).ToList();
        return true;
    }
}
