using System.Globalization;

namespace Quorbel;

/// <summary>
/// The invitation link of a tournament: "http://", the link host, "/?tourney=" and the number. The
/// link host is the host of the tournament service unless QUORBEL_LINK_HOST names another; the short
/// links of the deep-link service are made under QUORBEL_LINK_PREFIX.
/// </summary>
public static class InvitationLink
{
    public const string HostVariable = "QUORBEL_LINK_HOST";
    public const string PrefixVariable = "QUORBEL_LINK_PREFIX";

    /// <summary>The identifier the deep-link service knows the game by, on both phone systems.</summary>
    public const string AppIdentifier = "com.Velmoran.Quorbel";
    public const string ShareText = "Join my Quorbel Tournament!";

    /// <summary>The scheme the desktop registers for the game; its links name the tournament the same way.</summary>
    public const string AppScheme = "quorbel";

    static string? host;
    static string? domainPrefix;

    /// <summary>Host (and port) of the invitation links.</summary>
    public static string Host
    {
        get => host ??= ReadHost(HostSettings.Read(HostVariable), ServiceSettings.Current.BaseAddress);
        set => host = value;
    }

    /// <summary>The address under which the deep-link service makes the game's short links.</summary>
    public static string DomainPrefix
    {
        get => domainPrefix ??= HostSettings.Read(PrefixVariable) is { Length: > 0 } p ? p : "https://" + Host + "/l";
        set => domainPrefix = value;
    }

    /// <summary>Forgets the hosts set or read so far (tests, and hosts that change the service settings).</summary>
    public static void Reset()
    {
        host = null;
        domainPrefix = null;
    }

    /// <summary>The part of the link in front of the number, which the receiving side removes as text.</summary>
    public static string Prefix => "http://" + Host + "/?tourney=";

    public static string For(int tid) => Prefix + tid.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A game link of the desktop ("quorbel://join?tourney=42") as the invitation link it stands
    /// for; any other text comes back unchanged.
    /// </summary>
    public static string Resolve(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != AppScheme) return link;
        foreach (var part in uri.Query.TrimStart('?').Split('&'))
        {
            var kv = part.Split('=', 2);
            if (kv.Length == 2 && kv[0] == "tourney" &&
                int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out int tid))
                return For(tid);
        }
        return link;
    }

    /// <summary>The game link of the desktop for a tournament.</summary>
    public static string AppLink(int tid) => AppScheme + "://join?tourney=" + tid.ToString(CultureInfo.InvariantCulture);

    /// <summary>The host part of a service address, or a name of our own choosing when it has none.</summary>
    static string ReadHost(string? configured, string serviceAddress)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return configured.Trim().TrimEnd('/');
        return Uri.TryCreate(serviceAddress, UriKind.Absolute, out var uri) ? uri.Authority : "127.0.0.1";
    }
}
