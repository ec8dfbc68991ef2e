using System.Net;

namespace Quorbel.Service;

/// <summary>The service program's metrics, in the same section "Tournaments" as <see cref="TournamentServiceOptions"/>.</summary>
public sealed class MetricsOptions
{
    /// <summary>Metrics in Prometheus' text form at /metrics.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>
    /// Networks besides the loopback addresses that may read /metrics, comma-separated in CIDR form
    /// ("10.0.0.0/8, fd00::/8"). To any other address /metrics does not exist (404).
    /// </summary>
    public string MetricsNetworks { get; set; } = "";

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
