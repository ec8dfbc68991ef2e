using System.Net.Sockets;
using System.Text;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// One running game per data folder. The first start listens on a local socket in the data folder;
/// a second start hands its link (or just "come to the front") to it and ends, so an invitation link
/// opened while the game runs reaches the running game.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string SocketName = "quorbel.sock";
    const int MaxLine = 4096;

    readonly Socket listener;
    readonly string path;
    ILog log;
    volatile bool closed;

    /// <summary>A message arrived: a link to open, or null for "come to the front". Called on a worker thread.</summary>
    public event Action<string?>? Received;

    SingleInstance(Socket listener, string path, ILog log)
    {
        this.listener = listener;
        this.path = path;
        this.log = log;
        new Thread(Accept) { IsBackground = true, Name = "Second start listener" }.Start();
    }

    /// <summary>
    /// Hands the link to a game already running on this data folder (true: this start should end),
    /// or becomes the running game and returns false with <paramref name="instance"/> set. Where local
    /// sockets cannot be used the game simply runs (instance null).
    /// </summary>
    public static bool HandOver(string dataDir, string? link, ILog log, out SingleInstance? instance)
    {
        instance = null;
        string path = Path.Combine(dataDir, SocketName);
        if (!Socket.OSSupportsUnixDomainSockets || path.Length > 100) return false;
        var endpoint = new UnixDomainSocketEndPoint(path);
        if (File.Exists(path))
        {
            try
            {
                using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                client.Connect(endpoint);
                client.Send(Encoding.UTF8.GetBytes((link == null ? "front" : "link " + link) + "\n"));
                client.Shutdown(SocketShutdown.Send);
                client.Receive(new byte[16]); // the running game's "ok"
                log.Write(link == null ? "Quorbel is already running: brought it to the front" : $"Link handed to the running game: {link}");
                return true;
            }
            catch (SocketException)
            {
                // Left over from a game that did not end cleanly: nobody listens.
                TryDelete(path);
            }
        }
        try
        {
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            server.Bind(endpoint);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            server.Listen(4);
            instance = new SingleInstance(server, path, log);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            log.Write($"Second starts cannot reach this game ({e.Message})");
        }
        return false;
    }

    void Accept()
    {
        while (!closed)
        {
            Socket client;
            try { client = listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    var line = ReadLine(client);
                    client.Send("ok\n"u8.ToArray());
                    if (line == "front") Received?.Invoke(null);
                    else if (line?.StartsWith("link ", StringComparison.Ordinal) == true) Received?.Invoke(line[5..]);
                    else log.Write("Second start: message not understood");
                }
                catch (SocketException e)
                {
                    log.Write($"Second start: {e.Message}");
                }
            }
        }
    }

    static string? ReadLine(Socket client)
    {
        var buffer = new byte[MaxLine];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) break;
            length += n;
            int newline = Array.IndexOf(buffer, (byte)'\n', 0, length);
            if (newline >= 0) return Encoding.UTF8.GetString(buffer, 0, newline);
        }
        return length < buffer.Length ? Encoding.UTF8.GetString(buffer, 0, length) : null; // too long: refused
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void SetLog(ILog newLog) => log = newLog;

    public void Dispose()
    {
        closed = true;
        listener.Dispose();
        TryDelete(path);
    }
}
