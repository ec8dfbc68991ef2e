using System.Text;

namespace Quorbel.Desktop;

/// <summary>
/// Lines of UTF-8 read one after another from a second start's channel, each up to a limit; what
/// follows a line stays for the next one.
/// </summary>
sealed class LineReader(Stream stream, int max)
{
    readonly byte[] buffer = new byte[max + 1];
    int length;

    /// <summary>Whether bytes that came with an earlier read wait here.</summary>
    public bool HasBuffered => length > 0;

    /// <summary>
    /// The next line without its newline; at the end of the stream what is left of it ("" when
    /// nothing); null when it is longer than the limit.
    /// </summary>
    public async Task<string?> ReadLineAsync(CancellationToken token)
    {
        while (true)
        {
            int newline = Array.IndexOf(buffer, (byte)'\n', 0, length);
            if (newline >= 0)
            {
                var line = Encoding.UTF8.GetString(buffer, 0, newline);
                length -= newline + 1;
                Buffer.BlockCopy(buffer, newline + 1, buffer, 0, length);
                return line;
            }
            if (length > max) return null;
            int n = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (n == 0)
            {
                var rest = Encoding.UTF8.GetString(buffer, 0, length);
                length = 0;
                return rest;
            }
            length += n;
        }
    }
}

/// <summary>A budget of events that fills up again over time: a burst at once, then one per interval.</summary>
public sealed class Budget(int burst, double refillSeconds)
{
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    readonly Lock gate = new();
    double tokens = burst;
    double last;

    public bool TryTake()
    {
        lock (gate)
        {
            double now = clock.Elapsed.TotalSeconds;
            tokens = Math.Min(burst, tokens + (now - last) / refillSeconds);
            last = now;
            if (tokens < 1) return false;
            tokens--;
            return true;
        }
    }
}
