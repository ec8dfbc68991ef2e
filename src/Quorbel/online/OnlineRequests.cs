
namespace Quorbel;

/// <summary>What the online scene adds to the replies of the tournament client: the hole range and the player's words for a failure.</summary>
public static class OnlineRequests
{
    /// <summary>The most holes a tournament may have: the creation panel offers 1 to this many.</summary>
    public const int MaxHoles = 36;

    /// <summary>What the player reads when a reply of the service cannot be read.</summary>
    public const string UnreadableReply = "The tournament service sent an answer the game cannot read.\nPlease try again later.";

    /// <summary>
    /// A tournament description every entrant can play: a number of 1 or more and 1 to
    /// <see cref="MaxHoles"/> holes (the builder would otherwise make an empty or a huge tournament).
    /// </summary>
    public static bool TryReadTournament(string? text, out otournament d)
    {
        if (!TournamentClient.TryReadTournament(text, out d)) return false;
        if (d.holes is >= 1 and <= MaxHoles) return true;
        DB.Services.Log.Write($"Tournament reply unusable: {TournamentClient.Number(d.holes)} holes");
        return false;
    }

    /// <summary>The offer, with the same hole range as <see cref="TryReadTournament"/>.</summary>
    public static bool TryReadOffer(string? text, out otournament? offer)
    {
        offer = null;
        if ((text ?? "").Length <= TournamentClient.NoOfferLength) return true;
        if (!TryReadTournament(text, out var d)) return false;
        offer = d;
        return true;
    }

    /// <summary>What a failed request tells the player: what did not work, why in plain words, and the client's error in brackets.</summary>
    public static string Explain(string what, ServiceCall failed) =>
        what + "\n" + Reason(failed) + (string.IsNullOrEmpty(failed.error) ? "" : "\n(" + failed.error + ")");

    /// <summary>Why a request failed, in the player's words: no answer, an answer too large, a problem of the service, or a refusal.</summary>
    public static string Reason(ServiceCall failed) => failed switch
    {
        { tooLarge: true } => "The tournament service sent an answer too large to read.",
        { responseCode: 0 } => "The tournament service cannot be reached. Check your connection and try again.",
        { responseCode: 404 } => "The tournament service does not know that tournament.",
        { responseCode: >= 500 } => "The tournament service had a problem. Please try again later.",
        _ => "The tournament service could not do it just now. Please try again later.",
    };
}
