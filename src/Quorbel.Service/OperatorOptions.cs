using System.Net;

namespace Quorbel.Service;

/// <summary>
/// The operator's settings of the service, in the same section "Tournaments" as
/// <see cref="TournamentServiceOptions"/>: metrics, and how long ended tournaments are kept.
/// </summary>
public sealed class OperatorOptions
{
    /// <summary>Metrics in Prometheus' text form at /metrics. The game's own service has them off.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>
    /// Networks besides the loopback addresses that may read /metrics, comma-separated in CIDR form
    /// ("10.0.0.0/8, fd00::/8"). To any other address /metrics does not exist (404).
    /// </summary>
    public string MetricsNetworks { get; set; } = "";

    /// <summary>Days after its end that a tournament is kept with its entries; then it is removed.</summary>
    public int KeepEndedDays { get; set; } = 90;

    /// <summary>How often ended tournaments are looked for (and once at the start).</summary>
    public TimeSpan RemovalInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// SQLite's "synchronous" for the service's file: "Normal" (a commit is in the system's cache when
    /// the reply goes out: it survives the process, not a power loss) or "Full" (each commit reaches
    /// the disk first: it survives a power loss too, at the cost of a disk flush per report).
    /// </summary>
    public string SqliteSynchronous { get; set; } = "Normal";

    internal bool SqliteSyncsEveryCommit => string.Equals(SqliteSynchronous, "Full", StringComparison.OrdinalIgnoreCase);

    /// <summary>The networks of <see cref="MetricsNetworks"/>; false when one of them is not a network.</summary>
    internal bool TryParseNetworks(out List<IPNetwork> networks, out string bad)
    {
        networks = [];
        bad = "";
        foreach (var part in MetricsNetworks.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(part, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(part, out var single)) networks.Add(new IPNetwork(single, single.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else
            {
                bad = part;
                return false;
            }
        }
        return true;
    }
}
