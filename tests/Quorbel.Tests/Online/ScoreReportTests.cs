/*
 * Plays holes of an online tournament against a canned reply and examines the request that goes
 * out and what the reply does to T.players. The constructor first puts a known key, vector and
 * address into the session's settings, so that Token can work out the expected header by itself.
 * Each playing test sets Service before the hole is played, and steps the host once more before it
 * judges the opponents. The remaining tests call the token, address and environment code directly,
 * without playing.
 */
using System.Security.Cryptography;
using System.Text;
using Quorbel.Engine;
using Quorbel.Tests.Play;

namespace Quorbel.Tests.Online;

/// <summary>The score report after each hole of an online tournament: its wire form, token and reply.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class ScoreReportTests : PlayHost
{
    /// <summary>
    /// DES takes a key and a vector of exactly 8 bytes. Both texts are 8 ASCII characters, so UTF-8
    /// keeps them at 8 bytes; another length would make the assignments in Token throw.
    /// </summary>
    const string Key = "k3Y!9zQa";
    const string Iv = "iv#8byte";
    /// <summary>
    /// Has no slash at the end, because the expected addresses are built by appending a path that
    /// starts with one.
    /// </summary>
    const string Base = "https://qb.example.test";

    public ScoreReportTests()
    {
        DB.Game.ServiceSettings = new ServiceSettings
        {
            BaseAddress = Base,
            TokenKey = Encoding.UTF8.GetBytes(Key),
            TokenIv = Encoding.UTF8.GetBytes(Iv),
        };
    }

    /// <summary>The token worked out here, apart from the game's code: DES-CBC, PKCS #7, Base64 of the lower-case text.</summary>
    static string Token(string text)
    {
#pragma warning disable CA5351 // the cipher the tournament service checks, worked out independently
        using var des = DES.Create();
#pragma warning restore CA5351
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        des.Key = Encoding.UTF8.GetBytes(Key);
        des.IV = Encoding.UTF8.GetBytes(Iv);
        using var enc = des.CreateEncryptor();
        // Lower-casing comes before the encryption, which is why "abc" and "ABC" must give the
        // same token.
        var plain = Encoding.UTF8.GetBytes(text.ToLowerInvariant());
        // The padding fills up to the next multiple of 8 bytes: "4711" becomes 8 bytes, which
        // Base64 writes as 12 characters.
        return Convert.ToBase64String(enc.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>
    /// Serves both as the service's reply and as the opponents already known. The own entry is part
    /// of it, as the reply is expected to replace the whole list.
    /// </summary>
    static readonly Player[] Board =
    [
        new() { id = 9, playerName = "ALICE", currentscore = -4, currenthole = 3 },
        new() { id = 4711, playerName = "PLAYER", currentscore = -3, currenthole = 3 },
    ];

    /// <summary>An online tournament on its third hole, the own player entered as 4711 at -2.</summary>
    void OnlineHole()
    {
        var t = NewTournament();
        t.online = true;
        // Starts empty, so that names found in T.players later can only have come from the reply.
        t.players = [];
        t.name = "Open";
        UseHoleOfPar(4);
        Me.id = 4711;
        Me.currentscore = -2;
        TeeOff();
    }

    [Fact]
    public void A_decided_hole_reports_the_entry_its_hole_and_a_negative_score_and_the_reply_becomes_the_opponents()
    {
        Service = _ => WebResponse.Ok(GameJson.Serialize(Board));
        OnlineHole();
        // Read before the hole is played, so the expectation names the hole being decided even if
        // play moves CurrentHole on.
        int hole = T.CurrentHole;
        PlayHole(3); // a birdy: -2 becomes -3

        // Single also proves that one decided hole sends one request.
        var request = Assert.Single(Host.WebRequests);
        Assert.Equal($"{Base}/qb/api/tournaments?statid=4711&currenthole={hole}&currentscore=-3", request.url);
        Assert.Equal("POST", request.method);
        Assert.Equal("application/json", request.headers["Content-Type"]);
        Assert.Equal(Token("4711"), request.headers["token"]);
        Assert.Equal(12, request.headers["token"].Length);
        // Me is serialized after the hole, so the body must already carry the new score of -3 and
        // not the -2 from the tee.
        Assert.Equal(Encoding.UTF8.GetBytes(GameJson.Serialize(Me)), request.body);
        var sent = GameJson.Deserialize<Player>(request.bodyText)!;
        Assert.Equal((4711, -3, hole, "PLAYER"), (sent.id, sent.currentscore, sent.currenthole, sent.playerName));

        // The reply is looked for only after a further step, since the request is answered while
        // the host runs.
        Host.Step();
        Assert.Equal(["ALICE", "PLAYER"], T.players!.Select(p => p.playerName));
        // Nothing of the reply is stored by the report itself.
        Assert.Empty(GameJson.Deserialize<Tourn>(Store.GetString("ct", ""))!.players!);
    }

    [Theory]
    [InlineData(null, Base)]                                   // made on the default service before a server was typed
    [InlineData("https://typed.example.test", "https://typed.example.test")]
    [InlineData("http://192.168.1.7:47800", "http://192.168.1.7:47800")]
    public void A_report_goes_to_the_service_that_keeps_the_tournament_whatever_server_is_typed_now(string? kept, string sentTo)
    {
        Service = _ => WebResponse.Ok(GameJson.Serialize(Board));
        OnlineHole();
        // Set after OnlineHole, which makes the tournament. With null the report goes to the
        // address in the settings, although another one is typed; the third row differs from both,
        // so only the kept address can explain it.
        T.service = kept;
        Store.SetString(ServerChoice.AddressKey, "https://typed.example.test");
        PlayHole(3);

        var request = Assert.Single(Host.WebRequests);
        Assert.StartsWith(sentTo + "/qb/api/tournaments?statid=4711&", request.url, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row pairs an error status with a readable empty list, which would wipe out the
    /// opponents if the status were ignored. The other two succeed as requests but hold no list.
    /// </summary>
    [Theory]
    [InlineData(500, "[]")]
    [InlineData(200, "{\"not\":\"a list\"}")]
    [InlineData(200, "null")]
    public void A_failed_or_unreadable_report_keeps_the_last_known_opponents(int status, string reply)
    {
        Service = _ => WebResponse.Status(status, reply);
        OnlineHole();
        var known = new List<Player>(Board);
        T.players = known;
        PlayHole(4);
        Host.Step();
        // The very same list object must remain, not merely one with equal players.
        Assert.Same(known, T.players);
        Assert.Single(Host.WebRequests);
    }

    /// <summary>
    /// One to 7 bytes pad to 8 and give 12 characters. Exactly 8 bytes gain a whole block of
    /// padding, so "12345678" becomes 16 bytes and 24 characters, as do the 11 bytes of the last
    /// row.
    /// </summary>
    [Theory]
    [InlineData("0", 12)]
    [InlineData("1234567", 12)]
    [InlineData("12345678", 24)]
    [InlineData("-2147483648", 24)]
    public void The_token_is_the_des_cipher_of_the_lower_case_text_in_base64(string text, int length)
    {
        Assert.Equal(Token(text), DB.CreatePassWord(text));
        Assert.Equal(length, DB.CreatePassWord(text).Length);
        Assert.Equal(DB.CreatePassWord("abc"), DB.CreatePassWord("ABC"));
    }

    /// <summary>
    /// A null origin marks a refused address. One slash at the end is dropped, but a path is
    /// refused; plain http passes only for loopback and private addresses, and the private 172
    /// range ends at 172.31.
    /// </summary>
    [Theory]
    [InlineData("https://qb.example.com", "https://qb.example.com")]
    [InlineData("https://qb.example.com/", "https://qb.example.com")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000")]
    [InlineData("http://localhost:5000", "http://localhost:5000")]
    [InlineData("http://192.168.1.20:47800", "http://192.168.1.20:47800")] // a friend's game on the same network
    [InlineData("http://10.0.0.2", "http://10.0.0.2")]
    [InlineData("http://172.31.0.9:81", "http://172.31.0.9:81")]
    [InlineData("http://[fd00::5]:47800", "http://[fd00::5]:47800")]
    [InlineData("http://172.32.0.9", null)] // just outside the private range
    [InlineData("http://8.8.8.8", null)]
    [InlineData("http://qb.example.com", null)] // tokens and players never cross the internet in the clear
    [InlineData("https://qb.example.com/api", null)]
    [InlineData("ftp://qb.example.com", null)]
    [InlineData("qb.example.com", null)]
    public void The_service_address_is_an_origin(string text, string? origin)
    {
        Assert.Equal(origin is not null, ServiceSettings.TryParseOrigin(text, out var parsed));
        if (origin is not null) Assert.Equal(origin, parsed);
    }

    [Fact]
    public void The_settings_come_from_the_environment_and_unusable_secrets_fall_back_without_being_logged()
    {
        var log = new RecordingLog();
        var env = new Dictionary<string, string>
        {
            [ServiceSettings.UrlVariable] = "https://play.example.org/",
            [ServiceSettings.KeyVariable] = "0123456789abcdef",
            [ServiceSettings.IvVariable] = "much-too-long-vector",
        };
        // The lookup gives null for a variable that is not set, as a missing environment variable
        // would.
        var s = ServiceSettings.FromEnvironment(n => env.GetValueOrDefault(n), log);
        Assert.Equal("https://play.example.org", s.BaseAddress);
        Assert.True(s.AddressConfigured);
        // Sixteen hex digits are read as 8 bytes, not as 16 characters.
        Assert.Equal(Convert.FromHexString("0123456789abcdef"), s.TokenKey);
        // The vector given has 20 characters and cannot yield 8 bytes, so the default is used
        // while the good key beside it is kept.
        Assert.Equal(Encoding.UTF8.GetBytes(ServiceSettings.DefaultTokenIv), s.TokenIv);
        Assert.Contains(log.Lines, l => l.Contains(ServiceSettings.IvVariable, StringComparison.Ordinal));
        // The log may name the variable but must hold neither the refused value nor the accepted
        // one.
        Assert.DoesNotContain(log.Lines, l => l.Contains("much-too-long", StringComparison.Ordinal) || l.Contains("0123456789", StringComparison.Ordinal));

        // This key has the right length, but it is one of those that DES in .NET refuses, so
        // length alone does not make a key usable.
        var weak = ServiceSettings.FromEnvironment(n => n == ServiceSettings.KeyVariable ? "0101010101010101" : null, log);
        Assert.Equal(Encoding.UTF8.GetBytes(ServiceSettings.DefaultTokenKey), weak.TokenKey);
        Assert.Equal(ServiceSettings.DefaultBaseAddress, weak.BaseAddress);
        Assert.False(weak.AddressConfigured);
    }

    /// <summary>
    /// Blanks around the number are ignored and 600 is the highest value taken. Zero, negative,
    /// fractional and larger values give the default of 20 instead of being clamped.
    /// </summary>
    [Theory]
    [InlineData(null, 20)]
    [InlineData("45", 45)]
    [InlineData(" 600 ", 600)]
    [InlineData("0", 20)]
    [InlineData("601", 20)]
    [InlineData("-5", 20)]
    [InlineData("1.5", 20)]
    public void The_time_limit_per_request_is_whole_seconds_from_the_environment(string? text, int seconds)
    {
        var s = ServiceSettings.FromEnvironment(n => n == ServiceSettings.TimeoutVariable ? text : null, new RecordingLog());
        Assert.Equal(TimeSpan.FromSeconds(seconds), s.RequestTimeout);
    }
}
