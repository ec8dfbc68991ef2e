using System.Text;

namespace Quorbel.Engine;

/// <summary>The outcome of a web request as a client reports it.</summary>
public sealed record WebResponse(long responseCode, string? text, string? error = null, bool isNetworkError = false)
{
    /// <summary>The reply was longer than the client reads: no text, counted as a network failure.</summary>
    public bool tooLarge { get; init; }

    /// <summary>What <see cref="WebRequest.readOnWorker"/> made of the text, on the client's thread.</summary>
    public object? read { get; init; }

    /// <summary>The reply's headers by name, letter case ignored (several values of one name joined by ", "); null: none.</summary>
    public IReadOnlyDictionary<string, string>? headers { get; init; }

    /// <summary>Headers for a reply, their names looked up regardless of letter case.</summary>
    public static IReadOnlyDictionary<string, string> HeadersOf(params (string name, string value)[] headers) =>
        HeadersOf((IEnumerable<(string name, string value)>)headers);

    /// <summary>The same from any sequence of headers: the values of names alike but for letter case are joined by ", ".</summary>
    public static IReadOnlyDictionary<string, string> HeadersOf(IEnumerable<(string name, string value)> headers)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers) d[name] = d.TryGetValue(name, out var before) ? before + ", " + value : value;
        return d;
    }

    public static WebResponse Ok(string text) => new(200, text);
    /// <summary>A reply with a status; codes of 400 and above get the error text "HTTP/1.1 code reason".</summary>
    public static WebResponse Status(long code, string? text = null) => new(code, text, code >= 400 ? HttpError(code) : null);
    public static WebResponse NetworkError(string message) => new(0, null, message, true);
    public static WebResponse ReplyTooLarge(long limit) => new(0, null, $"Reply too large: more than {limit} bytes", true) { tooLarge = true };

    internal static string HttpError(long code)
    {
        var reason = Enum.IsDefined(typeof(System.Net.HttpStatusCode), (int)code)
            ? System.Text.RegularExpressions.Regex.Replace(((System.Net.HttpStatusCode)(int)code).ToString(), "(?<=[a-z])(?=[A-Z])", " ")
            : "Unknown";
        return $"HTTP/1.1 {code} {reason}";
    }
}

/// <summary>
/// A web request. <see cref="SendWebRequest"/> starts it through a client without blocking; a routine
/// can yield it to wait. The result becomes visible on the main thread of the game that sent it (the
/// queue handed to <see cref="SendWebRequest"/>), at the start of a frame step, whichever thread completed it.
/// </summary>
public sealed class WebRequest : IRoutineWait
{
    int completed; // 0 pending, 1 completion handed over
    MainThreadWork? replies;

    public WebRequest(string url, string method = "GET", byte[]? body = null)
    {
        this.url = url;
        this.method = method;
        this.body = body;
    }

    public static WebRequest Get(string url) => new(url);
    public static WebRequest Delete(string url) => new(url, "DELETE");
    public static WebRequest Post(string url, string body, string contentType = "application/json") => WithBody(url, "POST", body, contentType);
    public static WebRequest Put(string url, string body, string contentType = "application/json") => WithBody(url, "PUT", body, contentType);

    static WebRequest WithBody(string url, string method, string body, string contentType)
    {
        var r = new WebRequest(url, method, Encoding.UTF8.GetBytes(body));
        r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    public string url { get; set; }
    public string method { get; set; }
    public byte[]? body { get; set; }
    public Dictionary<string, string> headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public void SetRequestHeader(string name, string value) => headers[name] = value;
    public string bodyText => body is null ? "" : Encoding.UTF8.GetString(body);

    /// <summary>
    /// Optional: turns the reply text into what the caller needs (parsed JSON, say) on the client's
    /// worker thread, so a long reply costs the main thread nothing; the result is in <see cref="read"/>.
    /// It must not touch game state. An exception it throws leaves <see cref="read"/> null.
    /// </summary>
    public Func<string, object?>? readOnWorker { get; set; }

    /// <summary>The result of <see cref="readOnWorker"/>, or null.</summary>
    public object? read { get; private set; }

    /// <summary>The response with the reader's result added, on the calling (worker) thread.</summary>
    internal WebResponse WithWorkerRead(WebResponse r)
    {
        if (readOnWorker is null || r.text is null || r.isNetworkError) return r;
        try { return r with { read = readOnWorker(r.text) }; }
        catch (Exception) { return r; }
    }

    public bool isDone { get; private set; }
    /// <summary>The request did not reach the server or got no reply.</summary>
    public bool isNetworkError { get; private set; }
    /// <summary>A reply came with a status of 400 or more.</summary>
    public bool isHttpError => isDone && !isNetworkError && responseCode >= 400;
    /// <summary>The reply was longer than the client reads (a network error: no text).</summary>
    public bool isReplyTooLarge { get; private set; }
    public long responseCode { get; private set; }
    public string? error { get; private set; }
    /// <summary>The reply body as text.</summary>
    public string? text { get; private set; }

    static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>The reply's headers, letter case of their names ignored; empty before the reply and without one.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = NoHeaders;

    /// <summary>The value of a reply header (letter case of the name ignored), or null when the reply has none of that name.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var v) ? v : null;

    bool IRoutineWait.stillWaiting => !isDone;

    /// <summary>Raised on the main thread once the result is visible.</summary>
    public event Action<WebRequest>? completedEvent;

    /// <summary>
    /// Starts the request through <paramref name="client"/> and returns it, to yield on; the result
    /// shows on the thread that runs <paramref name="replies"/> (the game's frame loop).
    /// </summary>
    public WebRequest SendWebRequest(IWebClient client, MainThreadWork replies)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.replies = replies ?? throw new ArgumentNullException(nameof(replies));
        client.Send(this);
        return this;
    }

    /// <summary>
    /// Called by a client, on any thread, once; the result is applied on the main thread at the
    /// start of the next frame step. Later calls are ignored.
    /// </summary>
    public void Complete(WebResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (Interlocked.Exchange(ref completed, 1) != 0) return;
        response = WithWorkerRead(response);
        if (replies is { } queue) queue.Post(() => Apply(response));
        else Apply(response); // sent straight to a client, with no game to show it in: visible at once
    }

    void Apply(WebResponse r)
    {
        responseCode = r.responseCode;
        text = r.text;
        read = r.read;
        isNetworkError = r.isNetworkError;
        isReplyTooLarge = r.tooLarge;
        // Looked up regardless of letter case, whatever dictionary the client handed over.
        if (r.headers is { Count: > 0 } h) responseHeaders = WebResponse.HeadersOf(h.Select(kv => (kv.Key, kv.Value)));
        error = r.error ?? (r.responseCode >= 400 ? WebResponse.HttpError(r.responseCode) : null);
        isDone = true;
        completedEvent?.Invoke(this);
    }

    public override string ToString() => $"{method} {url}";
}

public interface IWebClient
{
    /// <summary>Starts the request without blocking; the request's game sees the result when it arrives.</summary>
    void Send(WebRequest request);
}

/// <summary>Answers requests with a function, for tests; the result arrives at the next frame step.</summary>
public sealed class HandlerWebClient(Func<WebRequest, WebResponse> handler) : IWebClient
{
    readonly List<WebRequest> sent = [];

    /// <summary>Every request sent, in order.</summary>
    public IReadOnlyList<WebRequest> Requests { get { lock (sent) return [.. sent]; } }

    public void Send(WebRequest request)
    {
        lock (sent) sent.Add(request);
        WebResponse response;
        try { response = handler(request) ?? WebResponse.NetworkError("No response"); }
        catch (Exception e) { response = WebResponse.NetworkError(e.Message); }
        request.Complete(response);
    }
}

/// <summary>
/// Sends requests over HTTP(S) with <see cref="HttpClient"/>. The reply is read and decoded on a
/// worker thread, never on the main thread. Redirects are not followed, so headers meant for one
/// address (the request token) never reach another; a redirect comes back as its own status. A reply
/// longer than <see cref="MaxReplyBytes"/> is not read on: the request fails as a network error.
/// The time limit covers the whole exchange, reply included.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>The default reply limit: far more than the longest leaderboard of a real tournament.</summary>
    public const long DefaultMaxReplyBytes = 2 * 1024 * 1024;

    readonly HttpClient client;
    readonly TimeSpan timeout;

    /// <param name="localSocket">
    /// Gives the path of a local (Unix domain) socket for a host name that stands for a service on
    /// this computer reached only by this user, or null for a host reached over TCP as usual.
    /// </param>
    public HttpWebClient(TimeSpan? timeout = null, HttpMessageHandler? handler = null, long maxReplyBytes = DefaultMaxReplyBytes,
        Func<string, string?>? localSocket = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxReplyBytes, 1);
#pragma warning disable RS0030 // the one HTTP client of the game, behind the game's web service
        var sockets = new SocketsHttpHandler { AllowAutoRedirect = false };
        if (localSocket is not null) sockets.ConnectCallback = (context, token) => Connect(context.DnsEndPoint, localSocket, token);
        client = new HttpClient(handler ?? sockets);
#pragma warning restore RS0030
        // The client's own limit would only cover the wait for the headers: ours covers the body too.
        client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        this.timeout = timeout ?? TimeSpan.FromSeconds(30);
        MaxReplyBytes = maxReplyBytes;
    }

    public TimeSpan Timeout => timeout;

#pragma warning disable RS0030 // the HTTP client's own connections: a local socket for the own service, TCP for the rest
    /// <summary>A connection for an HTTP handler: to the local socket <paramref name="localSocket"/> gives for the host, else over TCP.</summary>
    public static async ValueTask<Stream> Connect(System.Net.DnsEndPoint at, Func<string, string?> localSocket, CancellationToken token)
    {
        var path = localSocket(at.Host);
        var socket = path is null
            ? new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true }
            : new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            if (path is null) await socket.ConnectAsync(at, token).ConfigureAwait(false);
            else await socket.ConnectAsync(new System.Net.Sockets.UnixDomainSocketEndPoint(path), token).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
#pragma warning restore RS0030

    /// <summary>The longest reply body that is read, in bytes.</summary>
    public long MaxReplyBytes { get; }

    public void Send(WebRequest request)
    {
        if (!Uri.TryCreate(request.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(WebResponse.NetworkError($"Cannot resolve destination host: invalid address '{request.url}'"));
            return;
        }
        _ = Task.Run(() => Run(request, uri));
    }

    async Task Run(WebRequest request, Uri uri)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.method), uri);
            if (request.body is not null || request.method is "POST" or "PUT" or "PATCH")
                message.Content = new ByteArrayContent(request.body ?? []);
            foreach (var (name, value) in request.headers)
            {
                if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else message.Headers.TryAddWithoutValidation(name, value);
            }
            using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var text = await ReadText(reply.Content, limit.Token).ConfigureAwait(false);
            long code = (long)reply.StatusCode;
            if (text is null)
            {
                request.Complete(WebResponse.ReplyTooLarge(MaxReplyBytes));
                return;
            }
            string? error = reply.IsSuccessStatusCode ? null : $"HTTP/1.1 {code} {reply.ReasonPhrase}";
            var headers = reply.Headers.Concat(reply.Content.Headers).Select(kv => (kv.Key, string.Join(", ", kv.Value)));
            request.Complete(new WebResponse(code, text, error) { headers = WebResponse.HeadersOf(headers) });
        }
        catch (OperationCanceledException)
        {
            request.Complete(WebResponse.NetworkError("Request timeout"));
        }
        catch (Exception e)
        {
            request.Complete(WebResponse.NetworkError(e.InnerException?.Message ?? e.Message));
        }
    }

    /// <summary>The body as UTF-8 text (a byte order mark dropped), or null when it is longer than the limit.</summary>
    async Task<string?> ReadText(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxReplyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > MaxReplyBytes) return null;
            body.Write(chunk, 0, n);
        }
        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    public void Dispose() => client.Dispose();
}
