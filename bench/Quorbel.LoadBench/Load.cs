/*
 * Loads one server from a fixed number of concurrent workers and turns their timings into a rate,
 * percentiles and per-second extremes. Run asks its callback for a fresh request, often one built
 * by Post, sends it, waits for the reply and repeats until the end time. Each worker keeps its own
 * random source and latency list, while the counters are shared and changed only through
 * Interlocked. The lists are merged and sorted once all workers have stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Quorbel.Service;

/// <summary>A closed-loop load generator: each connection sends its next request when the last reply is in.</summary>
static class Load
{
    /// <summary>
    /// The rate and latencies of the measured span: its slowest and fastest whole second, and the
    /// worst latency of any request in it. <see cref="Answered"/> counts every request answered with
    /// 200, the warm-up's too (the span over which a server's CPU time is read).
    /// </summary>
    public sealed record Result(double PerSecond, double P50, double P99, long Errors, double Worst = 0, double SlowestSecond = 0, double FastestSecond = 0)
    {
        /// <summary>
        /// Kept apart from PerSecond because CPU time is read around the whole run: dividing it by
        /// the measured requests alone would charge them for the warm-up.
        /// </summary>
        public long Answered { get; init; }
    }

    public static HttpRequestMessage Post(string pathAndQuery, string body, string? token, string? secret = null)
    {
        var r = new HttpRequestMessage(HttpMethod.Post, pathAndQuery) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) r.Headers.TryAddWithoutValidation("token", token);
        if (secret is not null) r.Headers.TryAddWithoutValidation(EntrySecret.Header, secret);
        return r;
    }

    /// <summary>
    /// The callback gets the worker number, 0 to connections - 1, and that worker's Random. Workers
    /// call it concurrently, and each request is disposed after use, so it has to return a new one
    /// every time.
    /// </summary>
    public static async Task<Result> Run(string origin, int connections, int seconds, Func<int, Random, HttpRequestMessage> next, int warmUpSeconds = 2)
    {
        // One connection per worker at most, with no lifetime limit, so that periodic reconnects
        // don't show up as latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(origin), Timeout = TimeSpan.FromSeconds(30) };
        long start = Stopwatch.GetTimestamp();
        long measureFrom = start + warmUpSeconds * Stopwatch.Frequency;
        var perSecond = new long[seconds];
        long end = measureFrom + seconds * Stopwatch.Frequency;
        long errors = 0, answered = 0;
        int shown = 0;
        var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            // Seeding with the worker number gives each worker the same random sequence in every
            // run.
            var random = new Random(w);
            var latencies = new List<long>();
            while (true)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (t0 >= end) break;
                bool ok;
                try
                {
                    using var request = next(w, random);
                    using var reply = await http.SendAsync(request);
                    // SendAsync has buffered the body by default, so the latency includes
                    // receiving it.
                    var text = await reply.Content.ReadAsStringAsync();
                    ok = reply.StatusCode == HttpStatusCode.OK;
                    if (!ok && Interlocked.Increment(ref shown) <= 3) Console.Error.WriteLine($"  refused: {(int)reply.StatusCode} {text[..Math.Min(200, text.Length)]}");
                }
                catch (HttpRequestException e)
                {
                    ok = false;
                    if (Interlocked.Increment(ref shown) <= 3) Console.Error.WriteLine("  failed: " + e.Message);
                }
                long t1 = Stopwatch.GetTimestamp();
                if (ok) Interlocked.Increment(ref answered);
                // Only a request that both starts and ends inside the span is measured, as a
                // success or an error; one still in flight at the end is dropped here, though
                // already counted as answered.
                if (t0 < measureFrom || t1 > end) continue;
                if (ok)
                {
                    latencies.Add(t1 - t0);
                    // A reply 2.3 s into the span goes to slot 2; one exactly at the end of a 5 s
                    // span would give 5 and is held to slot 4.
                    Interlocked.Increment(ref perSecond[Math.Min(seconds - 1, (t1 - measureFrom) / Stopwatch.Frequency)]);
                }
                else Interlocked.Increment(ref errors);
            }
            return latencies;
        })).ToArray();
        var all = (await Task.WhenAll(workers)).SelectMany(l => l).Order().ToArray();
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // With 200 sorted latencies, p50 is the one at index 100 and p99 the one at index 198.
        // Without any, indexing and the rates are skipped and zeros returned.
        return all.Length == 0
            ? new Result(0, 0, 0, errors) { Answered = answered }
            : new Result(all.Length / (double)seconds, ms(all[all.Length / 2]), ms(all[(int)(all.Length * 0.99)]), errors, ms(all[^1]), perSecond.Min(), perSecond.Max())
            {
                Answered = answered,
            };
    }
}

