using Quorbel.Engine;

namespace Quorbel.Tests.Online;

/// <summary>A web client whose replies wait until the test lets them go, so a test can choose their order.</summary>
public sealed class HeldWebClient(Func<WebRequest, WebResponse> handler) : IWebClient
{
    readonly List<WebRequest> held = [];

    public void Send(WebRequest request) => held.Add(request);

    public void ReleaseAll()
    {
        foreach (var r in held) r.Complete(handler(r));
        held.Clear();
    }
}
