using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The web client, made on its first request: most runs start and play without going online, and the
/// HTTP stack costs start time and memory.
/// </summary>
public sealed class LazyWebClient(Func<HttpWebClient> make) : IWebClient, IDisposable
{
    readonly Lazy<HttpWebClient> client = new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    public void Send(WebRequest request) => client.Value.Send(request);

    public void Dispose()
    {
        if (client.IsValueCreated) client.Value.Dispose();
    }
}
