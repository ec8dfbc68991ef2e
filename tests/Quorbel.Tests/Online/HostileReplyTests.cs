using System.Diagnostics;
using System.Net;
using System.Text;
using Quorbel.Engine;
using Quorbel.TestSupport;
using Quorbel.Tests.Play;
using Xunit.Abstractions;

namespace Quorbel.Tests.Online;

/// <summary>
/// Score reports of an online tournament answered by a service on the loopback address that sends
/// hostile replies, read by the real HTTP client while the frame loop keeps stepping in real time.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class HostileReplyTests : PlayHost
{
    const int Own = 4711;
    /// <summary>The most memory a frame may take on the frame thread while a reply comes in (bytes).</summary>
    const long FrameBudget = 1L << 20; // a frame takes some 10 KiB, a scoreboard some 300 KiB; a reply read on the frame thread, several MiB
    readonly LoopbackHttp server;
    readonly HttpWebClient client = new(TimeSpan.FromSeconds(60));
    Func<HttpListenerContext, Task> reply = _ => Task.CompletedTask;
    long bytesSent;

    readonly ITestOutputHelper output;

    public HostileReplyTests(ITestOutputHelper output)
    {
        this.output = output;
        server = new LoopbackHttp(ctx => reply(ctx));
        DB.Game.ServiceSettings = new ServiceSettings { BaseAddress = server.BaseUrl.TrimEnd('/') };
        Host.Engine.Services = Host.Engine.Services with { Web = client };
    }

    public override void Dispose()
    {
        server.Dispose();
        client.Dispose();
        base.Dispose();
    }

    async Task Send(HttpListenerContext ctx, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        ctx.Response.ContentType = "application/json";
        await ctx.Response.OutputStream.WriteAsync(bytes);
        Interlocked.Add(ref bytesSent, bytes.Length);
    }

    static string Board(int count, string? longName = null)
    {
        var players = Enumerable.Range(0, count).Select(i => new Player
        {
            id = i == count - 1 ? Own : 100 + i,
            playerName = i == 0 && longName != null ? longName : "P" + i,
            currentscore = i == count - 1 ? 40 : i % 50 - 25, // the own entry last of all
            currenthole = 3,
        }).ToList();
        return GameJson.Serialize(players);
    }

    /// <summary>
    /// Plays the hole to a win and steps frames, paced about as a window paces them, until the report's
    /// reply has been dealt with. Returns the most memory one frame (or the next visit's scoreboard)
    /// took on the frame thread: the work a frame does, which the reading of a reply, however long,
    /// must not add to.
    /// </summary>
    (long mostBytes, int frames) PlayAndWaitForTheReply()
    {
        var t = NewTournament();
        t.online = true;
        t.players = [new Player { id = 1, playerName = "KNOWN", currentscore = 0 }];
        UseHoleOfPar(4);
        Me.id = Own;
        TeeOff();
        PlayHole(3);

        var clock = Stopwatch.StartNew();
        long most = 0;
        int frames = 0;
        bool Dealt() => T.players is not [{ playerName: "KNOWN" }] || Host.LogLines.Any(l => l.StartsWith("UpdateScore Error", StringComparison.Ordinal));
        while (!Dealt() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step();
            frames++;
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
            Thread.Sleep(4); // about a frame's pacing of a real window, so the reply arrives while frames run
        }
        Assert.True(Dealt(), "the reply was never dealt with");
        // The scoreboard of the next visit is built from what was kept.
        long start = GC.GetAllocatedBytesForCurrentThread();
        Open();
        long build = GC.GetAllocatedBytesForCurrentThread() - start;
        output.WriteLine($"{frames} frames while the reply was read; most taken by a frame {most / 1024} KiB; next scoreboard built with {build / 1024} KiB");
        return (Math.Max(build, most), frames);
    }

    [Fact]
    public void A_name_of_three_thousand_letters_is_cut_before_it_is_kept_or_shown()
    {
        reply = ctx => Send(ctx, Board(3, new string('W', 3000)));
        var (most, _) = PlayAndWaitForTheReply();

        Assert.InRange(most, 0, FrameBudget);
        var name = T.players!.Single(p => p.id == 100).playerName!;
        Assert.Equal(Leaderboards.MaxNameLength, name.Length);
        Assert.EndsWith("\u2026", name);
        Assert.Contains(Host.ActiveScene.FindObjectsOfType<lbpanelScript>(), l => l.playername.text == name);
    }

    [Fact]
    public void A_long_leaderboard_within_the_limit_is_cut_to_the_lines_the_card_holds_with_the_own_entry()
    {
        reply = ctx => Send(ctx, Board(5000));
        var (most, _) = PlayAndWaitForTheReply();

        Assert.InRange(most, 0, FrameBudget);
        Assert.Equal(Leaderboards.MaxShown, T.players!.Count);
        Assert.Contains(T.players, p => p.id == Own);
        Assert.Equal(-25, T.players[0].currentscore);
        Assert.Equal(Leaderboards.MaxShown, Host.ActiveScene.FindObjectsOfType<lbpanelScript>().Count);
    }

    public static TheoryData<string> Floods => ["200,000 players", "600 MB of junk"];

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_reply_beyond_the_size_limit_is_not_read_on_and_the_last_known_board_stays(string kind)
    {
        reply = kind == "600 MB of junk"
            ? async ctx =>
            {
                ctx.Response.SendChunked = true;
                var junk = new byte[64 * 1024];
                Array.Fill(junk, (byte)'x');
                for (long sent = 0; sent < 600L * 1024 * 1024; sent += junk.Length)
                {
                    await ctx.Response.OutputStream.WriteAsync(junk);
                    Interlocked.Add(ref bytesSent, junk.Length);
                }
            }
            : ctx => Send(ctx, Board(200_000));

        var (most, frames) = PlayAndWaitForTheReply();

        Assert.InRange(most, 0, FrameBudget);
        Assert.True(frames > 1);
        Assert.Contains(Host.LogLines, l => l.StartsWith("UpdateScore Error Reply too large", StringComparison.Ordinal));
        Assert.Equal("KNOWN", Assert.Single(T.players!).playerName);
        if (kind == "600 MB of junk") Assert.True(Interlocked.Read(ref bytesSent) < 64L * 1024 * 1024, $"{bytesSent} bytes were sent");
    }
}
