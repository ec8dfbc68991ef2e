using Quorbel.Engine;

namespace Quorbel.Tests.Online;

/// <summary>
/// The entry's secret from the join's reply: kept with the entry in the saved game, sent with every
/// report of it (resent ones and those after a restart too), never logged or shown; a service that
/// gives none (or a malformed one) leaves the entry without one, as before.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class EntrySecretTests : OnlinePlayHost
{
    /// <summary>Every text the scene shows and every log line so far.</summary>
    IEnumerable<string> Seen() => Host.LogLines.Concat(Host.ActiveScene.FindObjectsOfType<Text>().Select(t => t.text));

    [Fact]
    public void The_join_s_secret_is_kept_with_the_entry_and_goes_with_every_report_resent_and_after_a_restart_too_and_is_never_logged_or_shown()
    {
        Service.GivesSecrets = true;
        JoinOffer(3);
        int entry = Service.Entries.Single().Number;
        string secret = Service.Secrets[entry];
        Assert.Equal(secret, Joined().Single().secret);
        Assert.Contains(secret, Store.GetString("onlineList", ""), StringComparison.Ordinal);

        // Hole 1 while the service is down, then a restart: the report is sent again, with the secret.
        Service.Down.Add("report");
        TeeOff();
        WinHole();
        Service.Down.Clear();
        Restart();
        Settle();
        Assert.Empty(Unsent());
        ContinueFromList();
        TeeOff();
        WinHole();
        Settle();

        Assert.Equal(["1:0", "1:-3", "2:-6"], ReportsReceived());
        Assert.All(Service.Reports, r => Assert.Equal(secret, r.Secret));
        // The other requests about the entry do not need it.
        Assert.All(Host.WebRequests.Where(r => r.method == "GET" || r.url.Contains("?tid=", StringComparison.Ordinal)),
            r => Assert.False(r.headers.ContainsKey(TournamentClient.SecretHeader)));
        Assert.DoesNotContain(Seen(), s => s.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_report_without_the_entry_s_secret_is_refused_by_a_service_that_gave_one()
    {
        // What the game would meet if it lost the secret: the service's refusal, dropped and told.
        Service.GivesSecrets = true;
        JoinOffer(3);
        var list = Joined();
        list.Single().secret = null;
        DB.SaveOnlineList(list);
        TeeOff();
        Guess(Hidden);
        Host.Step();
        Host.Step();
        Assert.Equal((null, 1), (Service.Reports[^1].Secret, Service.Reports[^1].Hole));
        Assert.Equal(1, Service.Entries.Single().Player.currenthole); // the join's report only: hole 1 at 0
        Assert.Equal(0, Service.Entries.Single().Player.currentscore);
        Assert.Empty(Unsent());
        Assert.Equal(ReportOutbox.RefusedLine(1, "entry-secret"), NoticeText);
    }

    [Theory]
    [InlineData(null)]                                          // an older service: no header at all
    [InlineData("short")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")] // 44 characters
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA+")]  // not base64url
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA\n")]
    public void A_join_reply_without_a_usable_secret_keeps_none_and_the_reports_carry_none(string? header)
    {
        Service.GivesSecrets = header is not null;
        Service.SecretReply = header;
        JoinOffer(3);
        TeeOff();
        WinHole();
        Settle();

        Assert.Null(Joined().Single().secret);
        Assert.Equal(["1:0", "1:-3"], ReportsReceived());
        Assert.All(Service.Reports, r => Assert.Null(r.Secret));
        if (header is not null)
        {
            Assert.Contains(Host.LogLines, l => l.Contains("entry secret does not have the expected form", StringComparison.Ordinal));
            Assert.DoesNotContain(Host.LogLines, l => l.Contains(header.Trim(), StringComparison.Ordinal) && header.Length > 10);
        }
    }
}
