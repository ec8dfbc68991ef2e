/*
 * Feeds literal reply texts to the three TryRead methods of TournamentClient and compares both the
 * verdict and the value that comes out. xUnit builds the class anew for each row, so each has its
 * own host and the log lines counted belong to that row alone.
 */
using Quorbel.Engine.Testing;

namespace Quorbel.Tests.Online;

/// <summary>How the client reads the replies of the tournament service.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class ReplyReadingTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ReplyReadingTests() => DB.Reset(new GameSession(host.Engine)); // the client logs through its game

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("", true, 0)]
    [InlineData("0123456789", true, 0)]             // exactly 10 characters: nothing on offer
    [InlineData("{\"x\":12345}", false, 0)]         // 11 characters: read as a tournament, and it is none
    [InlineData("{\"tournamentid\":7,\"name\":\"Daily\",\"holes\":9}", true, 7)]
    [InlineData("{\"tournamentid\":0,\"name\":\"Daily\",\"holes\":9}", false, 0)] // a seed below 1 builds random words
    [InlineData("nothing on offer today", false, 0)]
    public void An_offer_of_at_most_ten_characters_is_none_and_a_longer_one_must_be_a_tournament(string text, bool readable, int number)
    {
        Assert.Equal(readable, TournamentClient.TryReadOffer(text, out var offer));
        // A null offer counts as 0, so the short texts that offer nothing and the refused ones
        // share that number.
        Assert.Equal(number, offer?.tournamentid ?? 0);
        // A refusal must leave a log line, while a readable reply, the empty one included, must
        // leave none.
        Assert.Equal(!readable, host.LogLines.Count > 0);
    }

    [Theory]
    [InlineData("42", true, 42)]
    [InlineData("  42\n", true, 42)]
    [InlineData("\r\n+17 ", true, 17)]
    [InlineData("-5", true, -5)]
    [InlineData("\"42\"", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("4 2", false, 0)]
    [InlineData("2147483648", false, 0)]
    public void A_join_reply_is_a_bare_decimal_number(string text, bool readable, int number)
    {
        Assert.Equal(readable, TournamentClient.TryReadJoinNumber(text, out int statid));
        // The number is compared only on success, so the 0 in the refused rows is never checked.
        if (readable) Assert.Equal(number, statid);
    }

    [Theory]
    [InlineData("null", false, 0)]
    [InlineData("{}", false, 0)]
    [InlineData("[]", true, 0)]
    [InlineData("[null,{\"playerName\":\"ANA\",\"CURRENTSCORE\":-2}]", true, 1)]
    public void A_leaderboard_is_an_array_of_players(string text, bool readable, int count)
    {
        Assert.Equal(readable, TournamentClient.TryReadLeaderboard(text, out var players));
        // The list must exist even after a refusal, as its count is read in each row. A null entry
        // is dropped: two elements give one player.
        Assert.Equal(count, players.Count);
        if (count == 1) Assert.Equal(-2, players[0].currentscore);
    }
}
