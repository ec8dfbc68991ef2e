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
static partial class Allocator
{
    const int TrimThreshold = -1, MmapThreshold = -3; // M_TRIM_THRESHOLD, M_MMAP_THRESHOLD
    const int Apart = 128 * 1024;                    // the C library's starting value
    const int Pooled = 32 * 1024 * 1024;             // the highest value it raises that to by itself

    /// <summary>Large blocks get memory of their own until the returned scope ends.</summary>
    public static IDisposable LargeBlocksApart()
    {
        Set(Apart, Apart);
        return new Scope();
    }

    sealed class Scope : IDisposable
    {
        bool ended;
        public void Dispose()
        {
            if (ended) return;
            ended = true;
            Set(Pooled, 2 * Pooled);
        }
    }

    static void Set(int mmap, int trim)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, mmap);
            mallopt(TrimThreshold, trim);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* another C library: its own ways */ }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
