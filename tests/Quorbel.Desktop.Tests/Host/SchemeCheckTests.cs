/*
 * Drives the game's web client over real loopback connections and checks which error text comes
 * back when the scheme asked for and the one spoken differ. The constructor starts the listener, a
 * test hands Serve the behaviour for each connection, and Send then posts a request to that port.
 * Serving runs on pool tasks while Send steps the headless host on the test's own thread until the
 * request is done. Serve has to come before Send, since nothing accepts connections until then.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using WebRequest = Quorbel.Engine.WebRequest;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>
/// The game's web client tells a host that answered in the other scheme from one that did not
/// answer: servers on the loopback address that speak plain HTTP, TLS, or close at once.
/// </summary>
[Collection("Serial")]
public sealed class SchemeCheckTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Ten seconds is half of what Send waits, so a client that times out ends as a request error
    /// and not as "no outcome".
    /// </summary>
    readonly HttpWebClient client = new(TimeSpan.FromSeconds(10), SchemeCheck.Over(_ => null));
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource end = new();

    public SchemeCheckTests() => listener.Start();

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop ends. The source is disposed last because
        // the loop reads it until it returns.
        end.Cancel();
        listener.Stop();
        client.Dispose();
        host.Dispose();
        end.Dispose();
    }

    int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Serves every connection with <paramref name="serve"/> until the test ends.</summary>
    void Serve(Func<NetworkStream, Task> serve) => _ = Task.Run(async () =>
    {
        while (!end.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener ends a pending accept with one of
            // these exceptions, which is the loop's normal way out.
            try { c = await listener.AcceptTcpClientAsync(end.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Each connection gets its own task, so a slow one does not keep the next from being
            // accepted.
            _ = Task.Run(async () =>
            {
                using (c)
                {
                    try { await serve(c.GetStream()); }
                    catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException) { }
                }
            });
        }
    });

    static async Task PlainHttp(NetworkStream s)
    {
        var buffer = new byte[4096];
        // What was read is ignored: a TLS hello gets the same plain answer as a real HTTP request.
        _ = await s.ReadAsync(buffer);
        await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
    }

    static X509Certificate2 Certificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The trip through PFX gives a certificate that carries its own private key, which stays
        // usable after key and made are disposed here.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    WebRequest Send(string scheme)
    {
        var request = new WebRequest(scheme + "://127.0.0.1:" + Port + "/qb/api/tournaments?meid=0", "POST", []);
        client.Send(request);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!request.isDone && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Yield();
        }
        Assert.True(request.isDone, "no outcome");
        return request;
    }

    [Fact]
    public void Https_asked_of_a_host_that_answers_in_plain_http_fails_in_the_games_words()
    {
        Serve(PlainHttp);
        var r = Send("https");
        Assert.True(r.isNetworkError);
        Assert.Equal(InvitationLink.AnswersPlainHttp, r.error);
    }

    [Fact]
    public void Plain_http_asked_of_an_https_server_that_closes_at_once_fails_in_the_games_words()
    {
        using var certificate = Certificate();
        Serve(async s =>
        {
            // As an https server does with a plain request: the handshake fails, the connection closes, nothing is sent.
            await using var tls = new SslStream(s);
            await tls.AuthenticateAsServerAsync(certificate);
            var buffer = new byte[4096];
            _ = await tls.ReadAsync(buffer);
        });
        // The plain request is no TLS hello, so the server's handshake throws and Serve swallows
        // it; the client sees only a closed connection.
        var r = Send("http");
        Assert.True(r.isNetworkError);
        Assert.Equal(InvitationLink.AnswersHttps, r.error);
    }

    [Fact]
    public void A_host_that_closes_without_speaking_either_keeps_the_clients_own_words()
    {
        Serve(s =>
        {
            s.Close();
            return Task.CompletedTask;
        });
        // Both schemes are tried, because a bare close proves neither and must not be reported as
        // a mismatch in either direction.
        foreach (var scheme in new[] { "http", "https" })
        {
            var r = Send(scheme);
            Assert.True(r.isNetworkError);
            Assert.NotEqual(InvitationLink.AnswersHttps, r.error);
            Assert.NotEqual(InvitationLink.AnswersPlainHttp, r.error);
        }
    }

    [Fact]
    public void A_host_that_speaks_the_scheme_asked_answers_as_usual()
    {
        Serve(PlainHttp);
        var r = Send("http");
        Assert.False(r.isNetworkError, r.error);
        Assert.Equal("ok", r.text);
    }
}
