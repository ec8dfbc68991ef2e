/*
 * Compares the process's working set before the embedded tournament service exists with that after
 * its first reply, and prints the growth, the time to that reply and whether OpenTelemetry was
 * loaded. The calling thread plays the game's main thread, running posted work until the call is
 * done. The result is an exit code: 1 when the call failed, otherwise 0.
 */
using System.Diagnostics;
using Quorbel;
using Quorbel.Engine;
using Quorbel.Service;

/// <summary>What the game's own service costs in memory: the process before and after its first online request.</summary>
static class Memory
{
    public static int Measure()
    {
        var dir = Directory.CreateTempSubdirectory("qb-mem-").FullName;
        var log = new MemoryLog();
        using var web = new HttpWebClient(TimeSpan.FromSeconds(20));
        var game = new FrameLoop(new HostServices { Log = log, Web = web });
        DB.Reset(new GameSession(game));
        // The game's side is loaded before the baseline: records, JSON form, client.
        _ = GameJson.Serialize(new otournament());
        long before = Settled();
        using var service = new EmbeddedTournamentService(dir, log.Write, game.MainThread.Post);
        DB.Game.Endpoint = service;
        var clock = Stopwatch.StartNew();
        var call = TournamentClient.Offer();
        // Callbacks given to MainThread.Post run only when this thread calls RunPending, so a
        // plain blocking wait could hold up the call it waits for.
        while (!call.isDone) { game.MainThread.RunPending(); Thread.Sleep(1); }
        long startMs = clock.ElapsedMilliseconds;
        long after = Settled();
        Console.WriteLine($"embedded service: first reply after {startMs} ms; working set {before / 1048576.0:0.0} MB -> {after / 1048576.0:0.0} MB (+{(after - before) / 1048576.0:0.0} MB)");
        Console.WriteLine("embedded service: OpenTelemetry " + (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name?.StartsWith("OpenTelemetry", StringComparison.Ordinal) == true) ? "loaded" : "not loaded"));
        // The using would dispose the service only on return, after its directory is deleted; this
        // call puts the shutdown first.
        service.Dispose();
        Directory.Delete(dir, recursive: true);
        return call.failed ? 1 : 0;
    }

    static long Settled()
    {
        // The first collection queues unreachable objects with finalizers, and the second reclaims
        // them once those have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    sealed class MemoryLog : ILog
    {
        public void Write(string line) { }
    }
}
