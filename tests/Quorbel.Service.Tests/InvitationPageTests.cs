/*
 * Requests the invitation page from a running service and checks it twice: as the raw HTML of the
 * reply, and as the DOM that Chromium builds from it. Each test gets its own SQLite-backed
 * service, started before the test and disposed after it. Made puts a tournament straight into the
 * service's store, so a hostile name reaches the page without an HTTP create request, and the id
 * it returns goes into the page's address. The browser test finally gives the link found in the
 * DOM to the game's own link reader, which must return the same host and id.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;

namespace Quorbel.Service.Tests;

/// <summary>The page behind an invitation link, over HTTP and in a real browser (headless Chromium).</summary>
[Collection("Service")]
public sealed class InvitationPageTests : IAsyncLifetime
{
    /// <summary>A name that would run script, break out of the heading or of an attribute if it were not escaped.</summary>
    const string Hostile = "</h1><script>document.title='owned'</script><img src=x onerror=\"alert(1)\">\"'&amp;\nTournament";

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits after the constructor and before the test body,
    /// so tests can use it without a null check.
    /// </summary>
    RunningService service = null!;

    public async Task InitializeAsync() => service = await RunningService.StartAsync(RunningService.Sqlite);

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// The row goes in with id 0 and the id is taken from the row the store returns. Times are Unix
    /// milliseconds from the service's own clock, and the last one lies 86,400,000 ms, or 24 hours,
    /// after now.
    /// </summary>
    async Task<int> Made(string name, int holes = 4)
    {
        var store = service.Services.GetRequiredService<ITournamentStore>();
        var now = service.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return (await store.CreateTournamentAsync(new TournamentRow(0, name, holes, true, true, now, now + 86_400_000), default)).Id;
    }

    string Authority => new Uri(service.Origin).Authority;

    [Fact]
    public async Task The_page_names_the_tournament_escaped_and_its_button_opens_the_game_on_it()
    {
        int tid = await Made(Hostile);
        using var reply = await service.Http.GetAsync("/?tourney=" + tid);
        string html = await reply.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("text/html", reply.Content.Headers.ContentType!.MediaType);
        Assert.Contains("default-src 'none'", reply.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        // The name holds both a script and an img tag, so finding neither in the raw HTML shows
        // that its angle brackets were escaped.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("href=\"quorbel://join?tourney=" + tid + "&amp;host=" + Uri.EscapeDataString(Authority) + "\"", html, StringComparison.Ordinal);
        Assert.Contains("4 holes", html, StringComparison.Ordinal);

        // A host header of a hostile client never reaches the page unescaped (the server refuses it, or it is escaped).
        using var forged = new HttpRequestMessage(HttpMethod.Get, "/?tourney=" + tid);
        // Added without validation because the typed header check would reject this value before
        // it was sent. The status is not asserted, since a refusal and an escaped page both pass.
        forged.Headers.TryAddWithoutValidation("Host", "x\"><script>y");
        using var odd = await service.Http.SendAsync(forged);
        string oddHtml = await odd.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script", oddHtml, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A well-formed number with no tournament gets a message naming it; a value that is not a
    /// number and a missing parameter share the other message.
    /// </summary>
    public static TheoryData<string, string> Unknown => new()
    {
        { "/?tourney=999999", "There is no tournament 999999 here." },
        { "/?tourney=abc", "This link does not name a Quorbel tournament." },
        { "/", "This link does not name a Quorbel tournament." },
    };

    [Theory]
    [MemberData(nameof(Unknown))]
    public async Task An_unknown_tournament_gets_a_page_that_says_so(string path, string said)
    {
        using var reply = await service.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Contains(said, await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>The page as headless Chromium builds it (its DOM after loading), from a fresh profile.</summary>
    static string Browse(string url)
    {
        var profile = Directory.CreateTempSubdirectory("qb-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo("chromium")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--dump-dom" })
                start.ArgumentList.Add(a);
            if (RunAs.Root) start.ArgumentList.Add("--no-sandbox"); // Chromium's sandbox refuses to run as root
            start.ArgumentList.Add(url);
            Process p;
            try { p = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("chromium is missing: run tools/deps.sh", e); }
            using (p)
            {
                // Both pipes are read from before the wait starts: a full pipe that nobody reads
                // would block Chromium in its write, and it would never exit.
                var dom = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(90_000))
                {
                    // Chromium runs helper processes, and any left alive could still be using the
                    // profile folder that the finally block deletes.
                    p.Kill(entireProcessTree: true);
                    Assert.Fail("chromium did not finish within 90 s");
                }
                Assert.True(p.ExitCode == 0, "chromium exit code " + p.ExitCode + ": " + errors.Result);
                return dom.Result;
            }
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    [Fact]
    public async Task In_a_real_browser_the_page_shows_the_name_as_text_and_its_button_is_the_game_link_of_the_tournament()
    {
        int tid = await Made(Hostile, holes: 1);
        string dom = Browse(service.Origin + "/?tourney=" + tid);
        Assert.Contains("<title>Quorbel tournament invitation</title>", dom, StringComparison.Ordinal); // no script retitled it
        Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", dom, StringComparison.OrdinalIgnoreCase);
        // A serialized DOM escapes ampersands and angle brackets in text but leaves quotes as they
        // are, while HtmlEncode also encodes both kinds of quote, so those are turned back. The
        // name's own "&amp;" must appear as "&amp;amp;", and its line break as a space.
        Assert.Contains("<h1 id=\"name\">" + System.Net.WebUtility.HtmlEncode(Hostile.Replace('\n', ' ')).Replace("&#39;", "'", StringComparison.Ordinal)
            .Replace("&quot;", "\"", StringComparison.Ordinal) + "</h1>", dom, StringComparison.Ordinal);
        // The comma after the word rules out "1 holes", so this checks the singular form.
        Assert.Contains("1 hole,", dom, StringComparison.Ordinal);
        // The pattern needs id before href within the tag. Without a match the group is an empty
        // string, and the comparison of the link below fails.
        var href = System.Text.RegularExpressions.Regex.Match(dom, "id=\"join\"[^>]*href=\"([^\"]*)\"").Groups[1].Value;
        string link = System.Net.WebUtility.HtmlDecode(href);
        Assert.Equal("quorbel://join?tourney=" + tid.ToString(CultureInfo.InvariantCulture) + "&host=" + Uri.EscapeDataString(Authority), link);
        using var game = new Quorbel.Engine.Testing.HeadlessHost(); // a game reads the link, with its own settings
        DB.Reset(new GameSession(game.Engine));
        // The reader must undo the percent-encoding, as the host is compared with the plain
        // authority.
        Assert.True(InvitationLink.TryRead(link, out var host, out int read));
        Assert.Equal((Authority, tid), (host, read));

        string missing = Browse(service.Origin + "/?tourney=" + (tid + 1000));
        Assert.Contains("There is no tournament " + (tid + 1000) + " here.", missing, StringComparison.Ordinal);
    }
}
