using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorbel.Engine.Tests;

[Collection("Serial")] // replies are handed over through the process-wide main-thread queue
public sealed class HttpWebClientTests : IDisposable
{
    readonly HttpListener listener = new();
    readonly string baseUrl;
    readonly HttpWebClient client = new(TimeSpan.FromSeconds(20));

    public HttpWebClientTests()
    {
        int port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        _ = Serve();
    }

    public void Dispose()
    {
        listener.Close();
        client.Dispose();
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Echoes method, token header, content type and body; "/missing" answers 404.</summary>
    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var reader = new StreamReader(ctx.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            var reply = $"{ctx.Request.HttpMethod}|{ctx.Request.Headers["token"]}|{ctx.Request.ContentType}|{body}";
            ctx.Response.StatusCode = ctx.Request.Url!.AbsolutePath == "/missing" ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(reply);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    /// <summary>Runs the main-thread queue as frames would, until the request is visible.</summary>
    static async Task Settle(WebRequest request)
    {
        for (int i = 0; i < 2000 && !request.isDone; i++)
        {
            MainThread.RunPending();
            if (!request.isDone) await Task.Delay(10);
        }
        Assert.True(request.isDone, "no reply arrived");
    }

    [Fact]
    public async Task Sends_method_headers_and_body_and_reads_the_reply()
    {
        var req = WebRequest.Post(baseUrl + "qb/api/tournaments?meid=3", "{\"a\":1}");
        req.SetRequestHeader("token", "abc");
        client.Send(req);
        Assert.False(req.isDone); // never completed on the sending thread
        await Settle(req);
        Assert.Equal(200, req.responseCode);
        Assert.Null(req.error);
        Assert.Equal("POST|abc|application/json|{\"a\":1}", req.text);
    }

    [Fact]
    public async Task Http_error_status_gives_the_status_line_as_error()
    {
        var req = WebRequest.Get(baseUrl + "missing");
        client.Send(req);
        await Settle(req);
        Assert.Equal(404, req.responseCode);
        Assert.False(req.isNetworkError);
        Assert.True(req.isHttpError);
        Assert.Equal("HTTP/1.1 404 Not Found", req.error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/")]   // nothing listens there
    [InlineData("file:///etc/passwd")]      // not a web address
    [InlineData("not a url")]
    public async Task Unreachable_or_invalid_addresses_are_network_errors(string url)
    {
        var req = WebRequest.Get(url);
        client.Send(req);
        await Settle(req);
        Assert.True(req.isNetworkError);
        Assert.False(string.IsNullOrEmpty(req.error));
        Assert.Null(req.text);
    }
}
