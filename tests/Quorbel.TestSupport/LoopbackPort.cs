using System.Net;
using System.Net.Sockets;

namespace Quorbel.TestSupport;

/// <summary>
/// Ports on the loopback address for servers the tests start. A port that is free when it is picked
/// can be taken by another process before the server binds it (many test processes run at once), so
/// a server is started through <see cref="Start{T}"/>, which picks another port when the bind fails.
/// </summary>
public static class LoopbackPort
{
    const int Attempts = 20;

    /// <summary>
    /// Starts a server on a free port. <paramref name="start"/> binds the port it is given and throws
    /// <see cref="PortTakenException"/> when another process holds it; then another port is tried.
    /// </summary>
    public static T Start<T>(Func<int, T> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        for (int attempt = 1; ; attempt++)
        {
            try { return start(Pick()); }
            catch (PortTakenException) when (attempt < Attempts) { }
        }
    }

    /// <summary>The async form of <see cref="Start{T}"/>.</summary>
    public static async Task<T> StartAsync<T>(Func<int, Task<T>> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        for (int attempt = 1; ; attempt++)
        {
            try { return await start(Pick()).ConfigureAwait(false); }
            catch (PortTakenException) when (attempt < Attempts) { }
        }
    }

    /// <summary>Starts <paramref name="listener"/> on a free loopback port and returns its base address ("http://127.0.0.1:N/").</summary>
    public static string Listen(HttpListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        return Start(port =>
        {
            string prefix = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(prefix);
            try { listener.Start(); }
            catch (HttpListenerException e) { throw new PortTakenException(port, e); }
            return prefix;
        });
    }

    /// <summary>A port the system hands out for binding just now; it is released at once.</summary>
    static int Pick()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>Whether something accepts connections on the port.</summary>
    public static bool Answers(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

/// <summary>Another process holds the port a server was to bind.</summary>
public sealed class PortTakenException : Exception
{
    public PortTakenException() { }
    public PortTakenException(string message) : base(message) { }
    public PortTakenException(string message, Exception inner) : base(message, inner) { }
    public PortTakenException(int port, Exception? inner = null) : base($"port {port} is taken", inner) { }
}
