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
/// the threads started after <see cref="OnePool"/> take no pool of their own. The runtime's finalizer
/// thread allocates before Main and so has one: the threads started later take turns between it and
/// the main pool. (Limiting it too, from before the runtime starts, held about 9 MiB less over a long
/// play, but the change into a hole, where workers decode the hole's pictures while the main thread
/// draws, then showed frames of 20-27 ms in 7 of 9 walks against at most 19.8 ms as it is.)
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

    /// <summary>
    /// Bytes the C library's pools hold freed (free chunks and the unused top), or null where it cannot
    /// say (another C library, or one older than mallinfo2).
    /// </summary>
    public static long? FreeInPools()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return (long)mallinfo2().fordblks; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Gives the pools' freed pages back to the system (they come back, zeroed, when next used).</summary>
    public static void GiveBackFreed()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* another C library: its own ways */ }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static partial MallInfo2 mallinfo2();

    [LibraryImport("libc")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static partial int malloc_trim(nuint pad);
}

/// <summary>
/// Gives the memory the C heap keeps freed back to the system between frames. A scene's pictures and
/// type, the driver's work for a frame full of text and the panels that come and go leave freed
/// blocks behind that the allocator keeps for later (the pools only shrink from their top, by
/// themselves, and only past a high mark: see <see cref="Allocator"/>). Once a scene has been shown a
/// while, and then at most once a <see cref="Every"/>, a frame just presented looks at how much is kept
/// freed and, past <see cref="Worth"/>, hands it back: a millisecond or two after the frame, never
/// between a scene change and its first pictures, and nothing while the window draws no frames.
/// </summary>
sealed class HeapTrim(Func<long?> freeInPools, Action giveBack)
{
    /// <summary>Seconds a scene is shown before the first look (its pictures upload meanwhile).</summary>
    public const double Settle = 1.0;
    /// <summary>Seconds between two looks.</summary>
    public const double Every = 2.0;
    /// <summary>Freed bytes worth giving back.</summary>
    public const long Worth = 4L << 20;

    double nextLook = double.PositiveInfinity;

    public HeapTrim() : this(Allocator.FreeInPools, Allocator.GiveBackFreed) { }

    /// <summary>A new scene was shown at <paramref name="now"/>: the first look waits until it has settled.</summary>
    public void SceneShown(double now) => nextLook = now + Settle;

    /// <summary>After a frame is presented; true when it gave memory back.</summary>
    public bool AfterFrame(double now)
    {
        if (now < nextLook) return false;
        nextLook = now + Every;
        if (freeInPools() is not { } free || free < Worth) return false;
        giveBack();
        return true;
    }
}
