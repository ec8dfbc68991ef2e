namespace Quorbel.Desktop;

/// <summary>
/// What carries a second start's message to the running game: a Unix socket (<see cref="SocketDoor"/>)
/// or a Windows named pipe (<see cref="PipeDoor"/>). A door lets clients in, turns away those it
/// must not hear and those beyond the exchange's places, and hands each other one to the exchange.
/// </summary>
interface ISecondStartDoor : IDisposable
{
    /// <summary>The socket's path, or the pipe's name.</summary>
    string Address { get; }

    /// <summary>Starts letting clients in, in the background, until the door is disposed.</summary>
    void Open(SecondStartExchange exchange, CancellationToken closing);
}
