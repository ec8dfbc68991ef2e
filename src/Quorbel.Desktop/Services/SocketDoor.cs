using System.Net.Sockets;
using System.Runtime.Versioning;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The second-start door on Linux: a Unix socket in a folder only this user can reach. Whatever was
/// at its path is replaced, and a client is heard only when the kernel names this user at the other
/// end (SO_PEERCRED). On disposal the socket is removed, and only when it is still our own.
/// </summary>
[UnsupportedOSPlatform("windows")]
sealed class SocketDoor : ISecondStartDoor
{
    readonly Socket listener;

    SocketDoor(Socket listener, string path)
    {
        this.listener = listener;
        Address = path;
    }

    public string Address { get; }

    /// <summary>Listens at <paramref name="path"/>; null (logged) when it cannot.</summary>
    public static SocketDoor? ListenAt(string path, ILog log)
    {
        // Whatever is at the path was left by a game that ended, or put there by somebody else: it goes.
        var (kind, owner, _) = PrivateFolder.Inspect(path);
        if (kind != PrivateFolder.Kind.Missing && (kind != PrivateFolder.Kind.Socket || owner != PrivateFolder.User))
            log.Write($"Second-start socket {path}: a {kind.ToString().ToLowerInvariant()} of user {owner} was in its place; replaced");
        if (kind != PrivateFolder.Kind.Missing) SingleInstance.TryDelete(path); // deletes a link itself, never what it points to
        try
        {
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                server.Bind(new UnixDomainSocketEndPoint(path)); // fails on anything that appeared meanwhile
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                server.Listen(SingleInstance.MaxClients);
            }
            catch
            {
                server.Dispose();
                throw;
            }
            return new SocketDoor(server, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            log.Write($"Second starts cannot reach this game ({e.Message})");
            return null;
        }
    }

    public void Open(SecondStartExchange exchange, CancellationToken closing) =>
        new Thread(() => Accept(exchange, closing)) { IsBackground = true, Name = "Second start listener" }.Start();

    void Accept(SecondStartExchange exchange, CancellationToken closing)
    {
        while (!closing.IsCancellationRequested)
        {
            Socket client;
            try { client = listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            // The socket is this user's only; should another user's program reach it anyway, it is not heard.
            if (PrivateFolder.Peer(client) is { } peer && peer.uid != PrivateFolder.User)
            {
                exchange.Note($"Second start refused: a program of user {peer.uid} (process {peer.pid}) connected");
                client.Dispose();
                continue;
            }
            if (!exchange.TryAdmit())
            {
                client.Dispose(); // too many at once: turned away rather than queued
                continue;
            }
            _ = Task.Run(async () =>
            {
                using var stream = new NetworkStream(client, ownsSocket: true);
                try { await exchange.Serve(stream, () => client.Shutdown(SocketShutdown.Send), () => client.Available > 0); }
                finally { exchange.Leave(); }
            }, CancellationToken.None);
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        // Only our own socket is removed: something else in its place stays.
        var (kind, owner, _) = PrivateFolder.Inspect(Address);
        if (kind == PrivateFolder.Kind.Socket && owner == PrivateFolder.User) SingleInstance.TryDelete(Address);
    }
}
