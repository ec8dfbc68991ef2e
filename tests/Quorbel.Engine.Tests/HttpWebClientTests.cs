/*
 * Runs HttpWebClient against a loopback HTTP server and checks what a WebRequest shows once its
 * reply is in. A request is sent with a client and a main-thread queue, and its reply becomes
 * visible when that queue is run, which Settle does repeatedly as frames would. Serve echoes the
 * request and chooses status, redirect or size by the path, while a second service records the
 * token of whatever reaches it. One test answers from a HandlerWebClient instead and uses no
 * network.
 */
using System.Net;
using System.Text;
using Quorbel.TestSupport;

namespace Quorbel.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the servers, the queue and the recorded tokens
/// start fresh each time.
/// </summary>
public sealed class HttpWebClientTests : IDisposable
{
    readonly LoopbackHttp server;
    readonly LoopbackHttp elsewhere;
    readonly string baseUrl;
    readonly string elsewhereUrl;
    readonly HttpWebClient client = new(TimeSpan.FromSeconds(20));
    /// <summary>The main thread of the test's game: replies are handed over through it.</summary>
    readonly MainThreadWork main = new();
    /// <summary>
    /// Filled on the server's threads and read on the test's, so each access takes the lock. A null
    /// entry stands for a request that came without a token header.
    /// </summary>
    readonly List<string?> tokensElsewhere = [];

    public HttpWebClientTests()
    {
        // Another service on another port, which records the token of every request that reaches it.
        elsewhere = new LoopbackHttp(ctx =>
        {
            lock (tokensElsewhere) tokensElsewhere.Add(ctx.Request.Headers["token"]);
            return Task.CompletedTask;
        });
        elsewhereUrl = elsewhere.BaseUrl;
        // Started after the other service because Serve builds its redirect from elsewhereUrl,
        // which has to be set before a request can arrive.
        server = new LoopbackHttp(Serve);
        baseUrl = server.BaseUrl;
    }

    public void Dispose()
    {
        server.Dispose();
        elsewhere.Dispose();
        client.Dispose();
    }

    /// <summary>Echoes method, token header, content type and body; "/missing" answers 404.</summary>
    async Task Serve(HttpListenerContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.InputStream);
        var body = await reader.ReadToEndAsync();
        var reply = $"{ctx.Request.HttpMethod}|{ctx.Request.Headers["token"]}|{ctx.Request.ContentType}|{body}";
        var path = ctx.Request.Url!.AbsolutePath;
        ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
        // Headers of the reply, to be read back by any letter case: one given twice, one on an error.
        ctx.Response.AddHeader("Entry-Secret", "s3cr3t-_AZ");
        // AppendHeader keeps the earlier value where AddHeader would replace it, so the client has
        // two values to join into "one, two".
        ctx.Response.AppendHeader("X-Twice", "one");
        ctx.Response.AppendHeader("X-Twice", "two");
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        if (path == "/moved")
        {
            // Overrides the 200 set above. A 307 asks for the same method and body again at the
            // new address, so a client that followed it would show up in the other service's
            // records.
            ctx.Response.StatusCode = 307;
            ctx.Response.RedirectLocation = elsewhereUrl + "catch";
        }
        var bytes = Encoding.UTF8.GetBytes(reply);
        if (path.StartsWith("/size/", StringComparison.Ordinal))
        {
            // "/size/N" answers N bytes; "/size/N/chunked" without announcing the length.
            var parts = path.Split('/');
            // "/size/1000/chunked" splits into "", "size", "1000" and "chunked": the third part is
            // the length, and a fourth one selects chunked sending. The filler replaces the echo.
            bytes = Encoding.UTF8.GetBytes(new string('x', int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)));
            // Without an announced length the client can only find out that a reply is too long by
            // counting while it reads.
            if (parts.Length > 3) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = bytes.Length;
        }
        await ctx.Response.OutputStream.WriteAsync(bytes);
    }

    /// <summary>Runs the main-thread queue as frames would, until the request is visible.</summary>
    async Task Settle(WebRequest request)
    {
        // Gives up after 2000 rounds of 10 ms, so a lost reply fails the test after some 20
        // seconds instead of hanging it.
        for (int i = 0; i < 2000 && !request.isDone; i++)
        {
            main.RunPending();
            // Checked again because RunPending may just have completed the request, and then there
            // is nothing to wait for.
            if (!request.isDone) await Task.Delay(10);
        }
        Assert.True(request.isDone, "no reply arrived");
    }

    [Fact]
    public async Task Sends_method_headers_and_body_and_reads_the_reply()
    {
        var req = WebRequest.Post(baseUrl + "qb/api/tournaments?meid=3", "{\"a\":1}");
        req.SetRequestHeader("token", "abc");
        req.SendWebRequest(client, main);
        // Holds even if the server has answered already, since the queue has not been run since
        // the request was sent.
        Assert.False(req.isDone); // never completed on the sending thread
        await Settle(req);
        Assert.Equal(200, req.responseCode);
        Assert.Null(req.error);
        // The test sets no content type: application/json comes from WebRequest.Post itself.
        Assert.Equal("POST|abc|application/json|{\"a\":1}", req.text);
    }

    [Theory]
    [InlineData("headers")]
    [InlineData("missing")] // a refusal's headers too (a Retry-After, say)
    public async Task The_reply_s_headers_are_handed_over_and_found_by_any_letter_case(string path)
    {
        var req = WebRequest.Get(baseUrl + path);
        // Asking too early gives null and does not throw, the same answer as for a header the
        // reply lacks.
        Assert.Null(req.GetResponseHeader("Entry-Secret")); // none before the reply
        req.SendWebRequest(client, main);
        await Settle(req);
        foreach (var name in new[] { "Entry-Secret", "entry-secret", "ENTRY-SECRET" })
            Assert.Equal("s3cr3t-_AZ", req.GetResponseHeader(name));
        Assert.Equal("one, two", req.GetResponseHeader("x-twice"));
        Assert.Equal("text/plain; charset=utf-8", req.GetResponseHeader("content-type")); // the content's headers as well
        Assert.Null(req.GetResponseHeader("Retry-After"));
    }

    [Fact]
    public void A_handler_client_hands_over_the_headers_of_its_reply()
    {
        var web = new HandlerWebClient(_ => WebResponse.Ok("7") with { headers = WebResponse.HeadersOf(("entry-secret", "abc"), ("Vary", "a"), ("vary", "b")) });
        var req = WebRequest.Get("https://qb.example.test/");
        req.SendWebRequest(web, main);
        // The handler needs no network, so running the queue once is enough and Settle is not
        // used.
        main.RunPending();
        // "Vary" and "vary" count as one header, and their values are joined in the order given.
        Assert.Equal(("abc", "a, b"), (req.GetResponseHeader("Entry-Secret"), req.GetResponseHeader("VARY")));
        // A request that was never sent has an empty set of headers, not null.
        Assert.Empty(new WebRequest("https://qb.example.test/").responseHeaders);
    }

    [Fact]
    public async Task Http_error_status_gives_the_status_line_as_error()
    {
        var req = WebRequest.Get(baseUrl + "missing");
        req.SendWebRequest(client, main);
        await Settle(req);
        Assert.Equal(404, req.responseCode);
        // A refusal by the server is a reply that did arrive, so only isHttpError is set and the
        // status code can be read.
        Assert.False(req.isNetworkError);
        Assert.True(req.isHttpError);
        Assert.Equal("HTTP/1.1 404 Not Found", req.error);
    }

    /// <summary>
    /// Bad addresses do not throw from SendWebRequest. They end like any other request, through the
    /// queue, with an error text and no reply text.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/")]   // nothing listens there
    [InlineData("file:///etc/passwd")]      // not a web address
    [InlineData("not a url")]
    public async Task Unreachable_or_invalid_addresses_are_network_errors(string url)
    {
        var req = WebRequest.Get(url);
        req.SendWebRequest(client, main);
        await Settle(req);
        Assert.True(req.isNetworkError);
        Assert.False(string.IsNullOrEmpty(req.error));
        Assert.Null(req.text);
    }

    [Fact]
    public async Task A_redirect_is_not_followed_so_the_token_never_reaches_another_address()
    {
        var req = WebRequest.Post(baseUrl + "moved", "{}");
        req.SetRequestHeader("token", "secret-token");
        req.SendWebRequest(client, main);
        await Settle(req);
        Assert.Equal(307, req.responseCode);
        Assert.False(req.isNetworkError);
        lock (tokensElsewhere) Assert.Empty(tokensElsewhere);

        // The other service does answer and record what reaches it.
        var direct = WebRequest.Get(elsewhereUrl + "catch");
        direct.SendWebRequest(client, main);
        await Settle(direct);
        // Without this control, the empty list above could also mean that the recorder does not
        // work. The single null is this request, sent without a token.
        lock (tokensElsewhere) Assert.Equal([null], tokensElsewhere);
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass and 1001 fail. The chunked cases hold the client to
    /// the same limit when no length is announced.
    /// </summary>
    [Theory]
    [InlineData("size/1000", false)]
    [InlineData("size/1000/chunked", false)]
    [InlineData("size/1001", true)]
    [InlineData("size/5000000/chunked", true)]
    public async Task A_reply_longer_than_the_limit_fails_without_being_read_whole(string path, bool tooLarge)
    {
        using var small = new HttpWebClient(TimeSpan.FromSeconds(20), maxReplyBytes: 1000);
        var req = WebRequest.Get(baseUrl + path);
        req.SendWebRequest(small, main);
        await Settle(req);
        // An overlong reply counts as a network error too, so callers that check only
        // isNetworkError still notice it.
        Assert.Equal(tooLarge, req.isNetworkError);
        Assert.Equal(tooLarge, req.isReplyTooLarge);
        if (tooLarge)
        {
            Assert.Null(req.text);
            Assert.Equal("Reply too large: more than 1000 bytes", req.error);
        }
        else Assert.Equal(1000, req.text!.Length);
    }

    [Fact]
    public async Task A_reader_turns_the_reply_into_its_result_on_the_client_thread()
    {
        using var ran = new ManualResetEventSlim();
        var req = WebRequest.Post(baseUrl + "echo", "abc");
        // Set before sending, so that it is in place when the reply comes. It receives the reply's
        // text, and its return value is found in req.read afterwards.
        req.readOnWorker = text => { ran.Set(); return text.Length; };
        req.SendWebRequest(client, main);
        // This thread stands for the main thread: it runs no frame while the reply is read.
        Assert.True(ran.Wait(TimeSpan.FromSeconds(20)), "the reader did not run while the main thread was busy");
        await Settle(req);
        Assert.Equal(req.text!.Length, req.read);
    }
}
