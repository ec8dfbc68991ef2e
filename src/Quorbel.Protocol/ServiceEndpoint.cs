namespace Quorbel;

/// <summary>
/// Where the tournament service is when the address is not fixed: the service the game runs itself,
/// started when it is first needed. <see cref="Resolve"/> starts the call (or fails it), at once when
/// the address is known, else once the service is up.
/// </summary>
public interface IServiceEndpoint
{
    void Resolve(IEndpointCall call);

    /// <summary>Shared with friends on the network (listening on the computer's address too).</summary>
    bool Shared { get; set; }
}

/// <summary>One request waiting for the service's address, as an endpoint sees it.</summary>
public interface IEndpointCall
{
    /// <summary>Sends the request to the service at <paramref name="origin"/>.</summary>
    void Start(string origin);

    /// <summary>Ends the call without sending: the service could not be reached.</summary>
    void Fail(string message);

    /// <summary>Runs <paramref name="action"/> when the started request ends without reaching the service (a network failure).</summary>
    void WhenUnreached(Action action);
}
