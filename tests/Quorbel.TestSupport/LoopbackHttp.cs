using System.Net;

namespace Quorbel.TestSupport;

/// <summary>
/// A web server on the loopback address whose answers a test writes itself: each request is handed to
/// the handler on a task of its own; the reply is closed when the handler returns and aborted when it
/// throws (as when the client hung up).
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<HttpListenerContext, Task> handle;

    /// <summary>"http://127.0.0.1:N/".</summary>
    public string BaseUrl { get; }

    public LoopbackHttp(Func<HttpListenerContext, Task> handle)
    {
        this.handle = handle;
        BaseUrl = LoopbackPort.Listen(listener);
        _ = Serve();
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    await handle(ctx).ConfigureAwait(false);
                    ctx.Response.Close();
                }
#pragma warning disable CA1031 // whatever went wrong with this reply, the next request is still served
                catch (Exception) { ctx.Response.Abort(); }
#pragma warning restore CA1031
            });
        }
    }

    public void Dispose() => listener.Close();
}
