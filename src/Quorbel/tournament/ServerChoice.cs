
namespace Quorbel;

/// <summary>
/// The player's choice of tournament service: the options' "Tournament server" (empty: this
/// computer's own service) and whether the own service is shared with friends on the network.
/// QUORBEL_SERVICE_URL, when set, overrides the typed server. Both are stored at once when changed.
/// </summary>
public static class ServerChoice
{
    public const string AddressKey = "tserver";
    public const string SharingKey = "tshare";

    public const string Refused = "Use an https:// address (plain http:// only for this computer or your own network).";

    /// <summary>What the player typed, as stored.</summary>
    public static string Typed => DB.Services.Prefs.GetString(AddressKey, "");

    /// <summary>True when the environment names the service, so the typed server is not used.</summary>
    public static bool Overridden => ServiceSettings.Current.AddressConfigured;

    /// <summary>The origin of the typed server; null when none is typed or the environment overrides it.</summary>
    public static string? Origin =>
        !Overridden && Typed.Trim().Length > 0 && ServiceSettings.TryParseOrigin(Typed, out var origin) ? origin : null;

    /// <summary>The own service is shared on the network (off unless switched on).</summary>
    public static bool Sharing => DB.Services.Prefs.GetInt(SharingKey, 0) == 1;

    /// <summary>Stores a typed server: empty, or an address the client may use; false (nothing stored) otherwise.</summary>
    public static bool TrySetAddress(string text)
    {
        text = text.Trim();
        if (text.Length > 0 && !ServiceSettings.TryParseOrigin(text, out _)) return false;
        if (text.Length > 0 && ServiceSettings.TryParseOrigin(text, out var origin)) text = origin;
        DB.Services.Prefs.SetString(AddressKey, text);
        DB.Services.Prefs.Save();
        return true;
    }

    /// <summary>Switches the sharing and stores it; the own service listens accordingly from its next request.</summary>
    public static void SetSharing(bool on)
    {
        DB.Services.Prefs.SetInt(SharingKey, on ? 1 : 0);
        DB.Services.Prefs.Save();
        if (TournamentClient.Endpoint is { } own) own.Shared = on;
    }
}
