using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// The C library's memory allocator keeps freed memory for later use, and once a large block is
/// freed it serves blocks up to that size from its pools: the pictures and type that workers decode
/// for a scene would leave their memory in the workers' pools for good once the main thread has
/// uploaded and freed them. While the start scene's pictures are decoded and uploaded, large blocks
/// get memory of their own instead, which goes back to the system when they are freed; the rest of
/// the time large blocks come from the pools as usual (no cost per frame, none between scenes).
/// </summary>
/// <remarks>
/// The C library also gives each thread that allocates at the same time as another a pool of its
/// own (up to eight per core): the workers that decode, the graphics driver's threads and the
/// runtime's each keep the memory they once freed. The game's threads allocate little at once, so
/// they share one pool (<see cref="OnePool"/>), and what one frees another takes.
/// </remarks>
static partial class Allocator
{
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8; // M_TRIM_THRESHOLD, M_MMAP_THRESHOLD, M_ARENA_MAX
    const int Apart = 128 * 1024;                    // the C library's starting value
    const int Pooled = 32 * 1024 * 1024;             // the highest value it raises that to by itself

    /// <summary>Threads started from now on share the pools there are (call first thing, before the window's threads start).</summary>
    public static void OnePool()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(ArenaMax, 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* another C library: its own ways */ }
    }

    /// <summary>Large blocks get memory of their own until the returned scope ends.</summary>
    public static IDisposable LargeBlocksApart() => new Scope(changed: Set(Apart, Apart));

    /// <summary>Puts the pools' values back at its end, unless the C library took neither value at its start.</summary>
    sealed class Scope(bool changed) : IDisposable
    {
        bool ended = !changed;
        public void Dispose()
        {
            if (ended) return;
            ended = true;
            Set(Pooled, 2 * Pooled);
        }
    }

    /// <summary>Sets both thresholds; false when the C library took neither (mallopt answers 0 for a value it refuses).</summary>
    static bool Set(int mmap, int trim)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            bool mmapSet = mallopt(MmapThreshold, mmap) != 0;
            bool trimSet = mallopt(TrimThreshold, trim) != 0;
            return mmapSet || trimSet;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; /* another C library: its own ways */ }
    }

    [LibraryImport("libc")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static partial int mallopt(int param, int value);
}
