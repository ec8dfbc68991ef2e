using System.IO.Pipes;
using System.Runtime.Versioning;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The second-start door on Windows: a named pipe made for this user only. The game holds the name
/// as the pipe's first instance, so nobody else's pipe of that name can be there before it
/// unnoticed; a new instance waits for the next client while the last one is served.
/// </summary>
[SupportedOSPlatform("windows")]
sealed class PipeDoor : ISecondStartDoor
{
    NamedPipeServerStream? waiting; // the pipe instance the next client connects to

    PipeDoor(NamedPipeServerStream first, string name)
    {
        waiting = first;
        Address = name;
    }

    public string Address { get; }

    /// <summary>The pipe's first instance; null when it cannot be made (<paramref name="taken"/>: its name is held).</summary>
    public static PipeDoor? Listen(string name, ILog log, out bool taken)
    {
        taken = false;
        try
        {
            return new PipeDoor(NewPipe(name, first: true), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Somebody holds the pipe's name: nothing is taken from it.
            taken = true;
            log.Write($"Second starts cannot reach this game ({e.Message})");
            return null;
        }
    }

    static NamedPipeServerStream NewPipe(string name, bool first) =>
        new(name, PipeDirection.InOut, NamedPipeServerStream.MaxAllowedServerInstances, PipeTransmissionMode.Byte,
            PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly | (first ? PipeOptions.FirstPipeInstance : PipeOptions.None));

    public void Open(SecondStartExchange exchange, CancellationToken closing) => _ = Task.Run(() => Accept(exchange, closing), CancellationToken.None);

    async Task Accept(SecondStartExchange exchange, CancellationToken closing)
    {
        while (!closing.IsCancellationRequested && waiting is { } pipe)
        {
            try { await pipe.WaitForConnectionAsync(closing); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException)
            {
                if (!closing.IsCancellationRequested) exchange.Log.Write($"Second starts can no longer reach this game ({e.Message})");
                return;
            }
            try { waiting = NewPipe(Address, first: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                waiting = null;
                exchange.Log.Write($"Second starts can no longer reach this game ({e.Message})");
            }
            if (!exchange.TryAdmit())
            {
                await pipe.DisposeAsync(); // too many at once: turned away rather than queued
                continue;
            }
            _ = Task.Run(async () =>
            {
                try { await exchange.Serve(pipe, null, null); }
                finally
                {
                    await pipe.DisposeAsync();
                    exchange.Leave();
                }
            }, CancellationToken.None);
        }
    }

    public void Dispose() => waiting?.Dispose();
}
