using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>
/// The C heap's freed memory goes back to the system after frames, once a scene has settled and at
/// most every few seconds, only when enough is kept freed; and the C library's own trim really gives
/// freed pages back.
/// </summary>
public class HeapTrimTests
{
    /// <summary>Frames presented at these moments (seconds) after a scene shown at 0, with this much kept freed.</summary>
    [Theory]
    [InlineData(new[] { 0.1, 0.5, 0.99 }, 64L << 20, new double[0])]                 // the scene's pictures still come in
    [InlineData(new[] { 1.0, 1.02, 1.5, 2.99, 3.0 }, 64L << 20, new[] { 1.0, 3.0 })] // then at most once every 2 s
    [InlineData(new[] { 1.0, 3.0, 5.0 }, 1L << 20, new double[0])]                   // too little to be worth it
    [InlineData(new[] { 1.0, 1.1, 4.0 }, 4L << 20, new[] { 1.0, 4.0 })]              // a pause without frames: the next frame looks
    public void Freed_memory_is_given_back_after_frames_once_the_scene_has_settled(double[] frames, long free, double[] expected)
    {
        var given = new List<double>();
        double at = 0;
        var trim = new HeapTrim(() => free, () => given.Add(at));
        trim.SceneShown(0);
        foreach (double f in frames)
        {
            at = f;
            trim.AfterFrame(f);
        }
        Assert.Equal(expected, given);
    }

    [Fact]
    public void A_new_scene_puts_the_next_look_off_until_it_has_settled()
    {
        int given = 0;
        var trim = new HeapTrim(() => 64L << 20, () => given++);
        trim.SceneShown(0);
        Assert.True(trim.AfterFrame(1.0));
        trim.SceneShown(2.5);                  // the next scene, before the next look was due at 3.0
        Assert.False(trim.AfterFrame(3.0));
        Assert.True(trim.AfterFrame(3.5));
        Assert.Equal(2, given);
    }

    [Fact]
    public void Where_the_C_library_cannot_say_what_it_keeps_nothing_is_given_back()
    {
        int given = 0;
        var trim = new HeapTrim(() => null, () => given++);
        trim.SceneShown(0);
        Assert.False(trim.AfterFrame(5));
        Assert.Equal(0, given);
    }

    /// <summary>
    /// Blocks freed in the middle of the heap (a block allocated after them holds its top) stay
    /// resident until the trim: then they leave the process's memory.
    /// </summary>
    [GnuHeapFact]
    public void The_C_librarys_trim_gives_freed_pages_in_the_middle_of_the_heap_back()
    {
        const int Blocks = 400, Size = 64 * 1024; // 25 MiB, each block under the threshold of blocks mapped apart
        var blocks = new nint[Blocks];
        for (int i = 0; i < Blocks; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(Size);
            for (int page = 0; page < Size; page += 4096) Marshal.WriteByte(blocks[i], page, 1); // resident
        }
        // The last block stays: above the others, it keeps the heap's top from shrinking by itself.
        try
        {
            foreach (var b in blocks[..^1]) Marshal.FreeHGlobal(b);
            long before = AnonymousKb();
            Assert.True(Allocator.FreeInPools() >= (long)Blocks * Size / 2, $"the freed blocks are kept in the pools ({Allocator.FreeInPools()} bytes)");
            Allocator.GiveBackFreed();
            long after = AnonymousKb();
            Assert.True(before - after > Blocks * Size / 1024 / 2, $"resident anonymous memory {before} kB before the trim, {after} kB after");
        }
        finally { Marshal.FreeHGlobal(blocks[^1]); }
    }

    sealed class GnuHeapFactAttribute : FactAttribute
    {
        public GnuHeapFactAttribute() => Skip = Allocator.FreeInPools() is null ? "needs the GNU C library's mallinfo2 and malloc_trim" : null;
    }

    static long AnonymousKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }
}
