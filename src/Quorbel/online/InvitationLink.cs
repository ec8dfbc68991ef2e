using System.Globalization;

namespace Quorbel;

/// <summary>
/// The invitation link of a tournament: the scheme its service speaks ("http://" for a game shared on
/// its network, "https://" for a server that speaks it), the link host, "/?tourney=" and the number.
/// The link host is where a friend's game reaches the service that keeps the tournament: the
/// configured service's host, or the address and port of this computer's own service while it is
/// shared on the network (QUORBEL_LINK_HOST names another); the short links of the deep-link service
/// are made under QUORBEL_LINK_PREFIX. The game's own form, "quorbel://join?tourney=N&amp;host=HOST&amp;scheme=http",
/// carries the same host and scheme; a link without the scheme (an older game's) still reads, the
/// scheme then following from the host (plain http on the own network, https beyond it).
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

    /// <summary>
    /// The hosts a game's links are made with: those a host that runs the game's own service sets, and
    /// the short links' address once it is read from the settings. Each game has its own
    /// (<see cref="InvitationLinkOfGame"/>).
    /// </summary>
    public sealed class Hosts
    {
        internal string? domainPrefix;

        /// <summary>
        /// Set by a host that runs the game's own service: the address and port friends reach it at, or
        /// null while it is not shared. Unset: the service is the configured one.
        /// </summary>
        public Func<string?>? OwnSharedHost { get; set; }

        /// <summary>
        /// Set with <see cref="OwnSharedHost"/>: whether a link host names the own service where it is
        /// shared, also before it has started (a link of this computer opened at the game's start).
        /// </summary>
        public Func<string, bool>? NamesOwnSharedHost { get; set; }
    }

    static Func<string?>? OwnSharedHost => DB.Game.Links.OwnSharedHost;
    static Func<string, bool>? NamesOwnSharedHost => DB.Game.Links.NamesOwnSharedHost;

    /// <summary>Host (and port) of the invitation links; null while no address outside this computer reaches the service.</summary>
    public static string? Host => ReadHost();

    /// <summary>The address under which the deep-link service makes the game's short links.</summary>
    public static string DomainPrefix =>
        DB.Game.Links.domainPrefix ??= HostSettings.Read(PrefixVariable) is { Length: > 0 } p ? p : "https://" + (Host ?? "localhost") + "/l";

    /// <summary>The part of the link in front of the number, which the receiving side removes as text.</summary>
    public static string Prefix => Scheme + "://" + (Host ?? throw new InvalidOperationException(NotShared)) + "/?tourney=";

    /// <summary>
    /// The scheme the service behind the link host speaks: the typed or configured server's, plain
    /// http for the own service shared on the network.
    /// </summary>
    public static string Scheme
    {
        get
        {
            if (ServerChoice.Origin is { } chosen) return new Uri(chosen).Scheme;
            if (OwnSharedHost is not null && !ServiceSettings.Current.AddressConfigured) return Uri.UriSchemeHttp;
            return Uri.TryCreate(ServiceSettings.Current.BaseAddress, UriKind.Absolute, out var uri) ? uri.Scheme : Uri.UriSchemeHttp;
        }
    }

    /// <summary>The query key of the game's own form that carries the scheme of the service.</summary>
    public const string SchemeKey = "scheme";

    /// <summary>What the game says when the own service is not shared, so a link would name no reachable address.</summary>
    public const string NotShared = "Friends on other computers cannot reach your tournaments yet.\nTurn on \"Let friends on this network join my tournaments\" in OPTIONS, or set a Tournament server there.";

    public static string For(int tid) => Prefix + tid.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game link of the desktop for a tournament, with the host of its service (and the scheme it speaks) when it has one.</summary>
    public static string AppLink(int tid, string? linkHost = null, string? scheme = null) =>
        AppScheme + "://join?tourney=" + tid.ToString(CultureInfo.InvariantCulture) +
        (linkHost is null ? "" : "&host=" + Uri.EscapeDataString(linkHost) + (scheme is null ? "" : "&" + SchemeKey + "=" + scheme));

    /// <summary>The game link of the desktop for a tournament of the own service, carrying the link host and its scheme.</summary>
    public static string AppLinkFor(int tid) => AppLink(tid, Host, Host is null ? null : Scheme);

    /// <summary>
    /// A game link of the desktop ("quorbel://join?tourney=42&amp;host=...") as the invitation link it
    /// stands for; any other text comes back unchanged.
    /// </summary>
    public static string Resolve(string link)
    {
        if (!link.StartsWith(AppScheme + "://", StringComparison.OrdinalIgnoreCase) || !TryRead(link, out var at, out int tid, out var scheme)) return link;
        if (at is null) return Host is null ? link : Prefix + tid.ToString(CultureInfo.InvariantCulture);
        // Plain http asked beyond the own network stays as it is, so the receiving side refuses it as such.
        if (scheme == Uri.UriSchemeHttp && !OwnNetwork.ContainsHost(at)) return link;
        return (scheme == Uri.UriSchemeHttps ? "https://" : "http://") + at + "/?tourney=" + tid.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads an invitation: "http://HOST/?tourney=N" or "https://HOST/?tourney=N" (nothing more) or the
    /// game's own form. The host comes back null when the link names this game's own service (or, in
    /// the game's own form, no host).
    /// </summary>
    public static bool TryRead(string link, out string? linkHost, out int tid) => TryRead(link, out linkHost, out tid, out _);

    /// <summary>
    /// As above, with the scheme the link says its service speaks: "https" for an https link or the
    /// game's form that says so, "http" for the game's form that says so, null where the link leaves it
    /// open (an http link, which older games wrote for every service, or the game's form without it).
    /// </summary>
    public static bool TryRead(string link, out string? linkHost, out int tid, out string? scheme)
    {
        linkHost = null;
        tid = 0;
        scheme = null;
        link = link.Trim();
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0 || uri.Fragment.Length > 0) return false;
        string? at;
        string query = uri.Query.TrimStart('?');
        if (uri.Scheme == AppScheme)
        {
            at = null;
            string? number = null;
            foreach (var part in query.Split('&'))
            {
                var kv = part.Split('=', 2);
                if (kv.Length != 2) return false;
                if (kv[0] == "tourney" && number is null) number = kv[1];
                else if (kv[0] == "host" && at is null) at = Uri.UnescapeDataString(kv[1]);
                else if (kv[0] == SchemeKey && scheme is null && kv[1] is "http" or "https") scheme = kv[1];
                else return false;
            }
            if (number is null || !ReadNumber(number, out tid)) return false;
            if (at is null) scheme = null;
        }
        else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            if (uri.AbsolutePath != "/" || !query.StartsWith("tourney=", StringComparison.Ordinal) ||
                !ReadNumber(query["tourney=".Length..], out tid)) return false;
            at = uri.Authority;
            scheme = uri.Scheme == Uri.UriSchemeHttps ? Uri.UriSchemeHttps : null;
        }
        else return false;
        if (at is not null)
        {
            if (!IsHost(at)) return false;
            if (IsOwn(at)) at = null;
        }
        linkHost = at;
        return true;
    }

    static bool ReadNumber(string text, out int tid) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out tid) && tid >= 1;

    /// <summary>A host name or address with an optional port, nothing else.</summary>
    static bool IsHost(string text) =>
        text.Length is > 0 and <= 255 && !text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '@' or '?' or '#' or '\\') &&
        Uri.TryCreate("http://" + text + "/", UriKind.Absolute, out var uri) && uri.AbsolutePath == "/" && uri.UserInfo.Length == 0;

    /// <summary>True when a link host names the game's own service (its link host, or the configured service).</summary>
    public static bool IsOwn(string linkHost)
    {
        if (Host is { } own && string.Equals(own, linkHost, StringComparison.OrdinalIgnoreCase)) return true;
        if (!ServiceSettings.Current.AddressConfigured && ServerChoice.Origin is null && NamesOwnSharedHost?.Invoke(linkHost) == true) return true;
        if (ServerChoice.Origin is { } chosen) return string.Equals(new Uri(chosen).Authority, linkHost, StringComparison.OrdinalIgnoreCase);
        if (OwnSharedHost is not null && !ServiceSettings.Current.AddressConfigured) return false;
        return Uri.TryCreate(ServiceSettings.Current.BaseAddress, UriKind.Absolute, out var uri) &&
               string.Equals(uri.Authority, linkHost, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The origin of the service behind a link host: https when the link says so; plain http for an
    /// address on this computer's own network (a friend's shared game), https for any other host (a
    /// hosted server). Null when the link asks for plain http to a host out on the internet: the
    /// player's name, avatar and entry secret would cross it unencrypted. A link-local IPv6 address
    /// gets this computer's zone for it.
    /// </summary>
    public static string? ServiceOf(string linkHost, string? scheme = null)
    {
        if (scheme == Uri.UriSchemeHttps) return "https://" + linkHost;
        if (!OwnNetwork.ContainsHost(linkHost)) return scheme == Uri.UriSchemeHttp ? null : "https://" + linkHost;
        return "http://" + WithZone(linkHost);
    }

    /// <summary>A link-local IPv6 host with this computer's zone added (an invitation carries none); any other host as it is.</summary>
    static string WithZone(string linkHost)
    {
        if (!Uri.TryCreate("http://" + linkHost + "/", UriKind.Absolute, out var uri) ||
            !System.Net.IPAddress.TryParse(uri.IdnHost, out var ip) || !ip.IsIPv6LinkLocal || ip.ScopeId != 0 ||
            OwnNetwork.ZoneFor(ip) is not { } zone) return linkHost;
        return OwnNetwork.Format(new System.Net.IPAddress(ip.GetAddressBytes(), zone), uri.Port, zone: true);
    }

    /// <summary>What the game says when a link asks for plain http to a host out on the internet.</summary>
    public static string PlainHttpRefused(string linkHost) =>
        "That invitation asks for plain http to " + linkHost + ", which is not on your network.\n" +
        "Your name and scores go to the internet only over https: ask for an invitation with https, or join on the same network.";

    /// <summary>
    /// The web client's words when a host asked for https answered in plain http: a game shared on
    /// its network (or a server without https) was taken for a hosted server.
    /// </summary>
    public const string AnswersPlainHttp = "The host answered in plain http, not in https.";

    /// <summary>The web client's words when a host asked for plain http answered in https (or closed at once, as an https server does).</summary>
    public const string AnswersHttps = "The host answers only in https, not in plain http.";

    static string? ReadHost()
    {
        if (HostSettings.Read(HostVariable) is { } configured && !string.IsNullOrWhiteSpace(configured)) return configured.Trim().TrimEnd('/');
        if (ServerChoice.Origin is { } chosen) return new Uri(chosen).Authority;
        if (OwnSharedHost is { } shared && !ServiceSettings.Current.AddressConfigured) return shared();
        return Uri.TryCreate(ServiceSettings.Current.BaseAddress, UriKind.Absolute, out var uri) ? uri.Authority : null;
    }
}

/// <summary>The invitation hosts of a game, as hosts set them.</summary>
public static class InvitationLinkOfGame
{
    extension(GameSession game)
    {
        /// <summary>The hosts of the game's invitation links.</summary>
        public InvitationLink.Hosts Links => game.Part<InvitationLink.Hosts>();
    }
}
