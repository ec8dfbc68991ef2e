using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Service.Tests;

/// <summary>HTTPS with a configured certificate, and a client that validates it.</summary>
[Collection("Service")]
public sealed class HttpsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("qb-tls-").FullName;
    readonly X509Certificate2 certificate;
    readonly string pfx;

    public HttpsTests()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address entry matches the host the clients dial, so the game's client meets a
        // certificate with the right name, and what remains to refuse is its untrusted issuer.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        pfx = Path.Combine(folder, "service.pfx");
        File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx, "test-password"));
    }

    public void Dispose()
    {
        certificate.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_service_serves_its_certificate_and_the_game_refuses_one_it_cannot_trust()
    {
        await using var s = await RunningService.StartAsync(RunningService.Sqlite,
            ("urls", "https://127.0.0.1:0"), ("Kestrel:Certificates:Default:Path", pfx), ("Kestrel:Certificates:Default:Password", "test-password"));
        Assert.StartsWith("https://", s.Origin, StringComparison.Ordinal);

        // A client that trusts exactly this certificate gets the offer over HTTPS.
        using var trusting = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert is not null && cert.Thumbprint == certificate.Thumbprint,
        }) { BaseAddress = new Uri(s.Origin) };
        using var offer = new HttpRequestMessage(HttpMethod.Post, TournamentClient.Path + "?meid=0");
        offer.Headers.Add("token", RunningService.Token(0));
        using (var reply = await trusting.SendAsync(offer)) Assert.Equal(HttpStatusCode.OK, reply.StatusCode);

        // The game's client validates certificates: a self-signed one is a network failure, no reply is read.
        using var host = new HeadlessHost();
        using var web = new HttpWebClient(TimeSpan.FromSeconds(10));
        host.Engine.Services = host.Engine.Services with { Web = web };
        DB.Reset(new GameSession(host.Engine));
        DB.Game.ServiceSettings = new ServiceSettings { BaseAddress = s.Origin };
        var call = TournamentClient.Offer();
        var clock = Stopwatch.StartNew();
        // The host has to be stepped while the call is pending. The 15 s limit lies above the web
        // client's 10 s timeout, so a call that times out can still finish before the loop gives
        // up.
        while (!call.isDone && clock.Elapsed < TimeSpan.FromSeconds(15)) { host.Step(); Thread.Yield(); }
        Assert.True(call.failed);
        Assert.True(call.request!.isNetworkError);
        Assert.Null(call.text);
    }
}
