using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The requests of the online scene and of joining, on top of <see cref="TournamentService"/>, and the
/// readers of their replies. A reader that fails says why in the log.
/// </summary>
public static class OnlineRequests
{
    /// <summary>The most holes a tournament may have: the creation panel offers 1 to this many.</summary>
    public const int MaxHoles = 36;

    /// <summary>An offer reply this long or shorter means that no tournament is on offer.</summary>
    public const int NoOfferLength = 10;

    public static WebRequest Offer() => TournamentService.Request("POST", "?meid=0", null, "0");

    public static WebRequest Create(otournament description) =>
        TournamentService.Request("POST", "", GameJson.Serialize(description), "0");

    public static WebRequest Fetch(int tid, Player me) =>
        TournamentService.Request("GET", "?tourneyid=" + TournamentService.Number(tid), GameJson.Serialize(me), TournamentService.Number(tid));

    public static WebRequest Join(int tid, Player me) =>
        TournamentService.Request("POST", "?tid=" + TournamentService.Number(tid), GameJson.Serialize(me), TournamentService.Number(tid));

    public static WebRequest Leaderboard(int statid, Player me) =>
        TournamentService.Request("GET", "?statid=" + TournamentService.Number(statid), GameJson.Serialize(me), TournamentService.Number(statid));

    /// <summary>
    /// A tournament description that every entrant can build the same holes from: a number of 1 or
    /// more (a seed below 1 would be replaced by a random one) and 1 to <see cref="MaxHoles"/> holes.
    /// </summary>
    public static bool TryReadTournament(string? text, out otournament d)
    {
        d = new otournament();
        string? error = "no text";
        otournament? read = null;
        if (text is null || !GameJson.TryDeserialize(text, out read, out error) || read is null)
        {
            Platform.Log.Write("Tournament reply cannot be read: " + (error ?? "null"));
            return false;
        }
        if (read.tournamentid < 1 || read.holes < 1 || read.holes > MaxHoles)
        {
            Platform.Log.Write($"Tournament reply unusable: number {read.tournamentid}, {read.holes} holes");
            return false;
        }
        d = read;
        return true;
    }

    /// <summary>The join reply: a decimal integer, white space around it and a leading sign allowed.</summary>
    public static bool TryReadEntryNumber(string? text, out int number)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out number))
            return true;
        Platform.Log.Write("Join reply is not a number: " + Shorten(text));
        return false;
    }

    /// <summary>The offer: a reply of more than <see cref="NoOfferLength"/> characters read as a tournament.</summary>
    public static bool TryReadOffer(string? text, out otournament? offer)
    {
        offer = null;
        if (text is null || text.Length <= NoOfferLength) return true;
        if (!TryReadTournament(text, out var d)) return false;
        offer = d;
        return true;
    }

    /// <summary>The start of a reply for the log, so that a large one does not flood it.</summary>
    public static string Shorten(string? text) => text is null ? "(none)" : text.Length <= 200 ? text : text[..200] + "...";

    /// <summary>What a failed request tells the player: what did not work, and the client's error in brackets.</summary>
    public static string Explain(string what, WebRequest failed)
    {
        string reason = failed.isNetworkError
            ? "The tournament service cannot be reached. Check your connection and try again."
            : "The tournament service could not do it just now. Please try again later.";
        return what + "\n" + reason + (string.IsNullOrEmpty(failed.error) ? "" : "\n(" + failed.error + ")");
    }
}
