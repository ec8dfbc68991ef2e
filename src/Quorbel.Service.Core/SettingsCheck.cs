using System.Globalization;
using System.Net;
using Microsoft.Extensions.Options;

namespace Quorbel.Service;

/// <summary>
/// The settings checked before the service starts: each one out of range is named with what it may
/// be, so that a wrong value stops the start instead of quietly meaning something else (a negative
/// rate switching the limit off, a negative cap becoming one line).
/// </summary>
public sealed class SettingsCheck(IEnumerable<StoreKind> kinds) : IValidateOptions<TournamentServiceOptions>
{
    public ValidateOptionsResult Validate(string? name, TournamentServiceOptions o)
    {
        var wrong = new List<string>();
        void Need(bool ok, string setting, string what)
        {
            if (!ok) wrong.Add($"{TournamentServiceOptions.Section}:{setting} must be {what}");
        }
        var stores = kinds.Select(k => k.Name).Prepend(StoreKind.Sqlite).ToList();
        Need(o.Storage is not null && stores.Contains(o.Storage, StringComparer.OrdinalIgnoreCase),
            nameof(o.Storage), stores.Count == 1 ? StoreKind.Sqlite + " (the one store this program has)" : string.Join(" or ", stores));
        // DES refuses a weak key: with one every request would fail instead of the start.
        Need(WireToken.TryParseSecret(o.TokenKey ?? "01234567", out var key) && !WireToken.IsWeakKey(key), nameof(o.TokenKey),
            "8 characters or 16 hexadecimal digits that are not a weak DES key");
        Need(WireToken.TryParseSecret(o.TokenIv ?? "01234567", out _), nameof(o.TokenIv), "8 characters or 16 hexadecimal digits");
        Need(o.LeaderboardCap is >= 1 and <= 10_000, nameof(o.LeaderboardCap), "1 to 10000");
        Need(o.ReportLines is >= 1 and <= 10_000, nameof(o.ReportLines), "1 to 10000");
        Need(o.MaxHoles is >= 1 and <= 1000, nameof(o.MaxHoles), "1 to 1000");
        Need(o.MaxPlayerNameLength is >= 1 and <= 1000, nameof(o.MaxPlayerNameLength), "1 to 1000");
        Need(o.MaxTournamentNameLength is >= 1 and <= 1000, nameof(o.MaxTournamentNameLength), "1 to 1000");
        Need(o.MaxColourLength is >= 1 and <= 1000, nameof(o.MaxColourLength), "1 to 1000");
        Need(o.MaxBodyBytes is >= 1 and <= 1 << 20, nameof(o.MaxBodyBytes), "1 to 1048576");
        Need(o.RequestsPerMinute >= 0, nameof(o.RequestsPerMinute), "0 (no limit) or more");
        Need(o.SecondsPerHole is >= 0 and <= 3600, nameof(o.SecondsPerHole), "0 to 3600");
        Need(o.LeastRunChance == 0 || o.LeastRunChance is > 0 and < 1, nameof(o.LeastRunChance), "0 (no such rule) or more than 0 and less than 1");
        Need(o.JoinsPerAddress >= 1, nameof(o.JoinsPerAddress), "1 or more");
        Need(o.JoinWindowMinutes is >= 1 and <= 525_600, nameof(o.JoinWindowMinutes), "1 to 525600");
        Need(o.PublicHoles >= 0, nameof(o.PublicHoles), "0 (none on offer) or more");
        Need(o.PrivateDays is >= 1 and <= 36500, nameof(o.PrivateDays), "1 to 36500");
        Need(o.CreatesPerAddress >= 1, nameof(o.CreatesPerAddress), "1 or more");
        Need(o.CreateWindowMinutes is >= 1 and <= 525_600, nameof(o.CreateWindowMinutes), "1 to 525600");
        foreach (var p in Proxies(o))
            Need(p == UnixPeers || IPAddress.TryParse(p, out _) || IPNetwork.TryParse(p, out _), nameof(o.TrustedProxies),
                string.Create(CultureInfo.InvariantCulture, $"addresses, networks such as 10.0.0.0/24 or \"{UnixPeers}\", separated by commas (\"{p}\" is none of them)"));
        return wrong.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(wrong);
    }

    /// <summary>The entry of TrustedProxies that trusts the peers on the service's Unix sockets.</summary>
    public const string UnixPeers = "unix";

    public static string[] Proxies(TournamentServiceOptions o) =>
        (o.TrustedProxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
