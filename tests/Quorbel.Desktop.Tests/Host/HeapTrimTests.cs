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
    /// resident until the trim: then their pages leave the process's memory. Their pages are looked
    /// at one by one (mincore), so what other tests allocate meanwhile does not count.
    /// </summary>
    [GnuHeapFact]
    public void The_C_librarys_trim_gives_freed_pages_in_the_middle_of_the_heap_back()
    {
        const int Blocks = 400, Size = 64 * 1024; // 25 MiB, each block under the threshold of blocks mapped apart
        var blocks = new nint[Blocks];
        for (int i = 0; i < Blocks; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(Size);
            for (int page = 0; page < Size; page += Page) Marshal.WriteByte(blocks[i], page, 1); // resident
        }
        // The last block stays: above the others, it keeps the heap's top from shrinking by itself.
        try
        {
            foreach (var b in blocks[..^1]) Marshal.FreeHGlobal(b);
            var freed = blocks[1..^2];
            int before = ResidentPages(freed, Size);
            Assert.True(Allocator.FreeInPools() >= (long)Blocks * Size / 2, $"the freed blocks are kept in the pools ({Allocator.FreeInPools()} bytes)");
            Allocator.GiveBackFreed();
            int after = ResidentPages(freed, Size);
            int pages = freed.Length * (Size / Page);
            Assert.True(before > pages * 3 / 4, $"{before} of the freed blocks' {pages} pages resident before the trim");
            Assert.True(after < pages / 4, $"{after} of the freed blocks' {pages} pages resident after the trim");
        }
        finally { Marshal.FreeHGlobal(blocks[^1]); }
    }

    const int Page = 4096;

    /// <summary>Resident pages wholly inside the blocks (a range no longer mapped counts as none).</summary>
    static unsafe int ResidentPages(nint[] blocks, int size)
    {
        int resident = 0;
        var vec = new byte[size / Page + 1];
        foreach (var b in blocks)
        {
            long first = (b + Page - 1) / Page * Page, end = (b + size) / Page * Page;
            if (end <= first) continue;
            fixed (byte* v = vec)
                if (mincore((nint)first, (nuint)(end - first), v) != 0) continue;
            for (int i = 0; i < (end - first) / Page; i++) resident += vec[i] & 1;
        }
        return resident;
    }

    [DllImport("libc", SetLastError = true)]
    static extern unsafe int mincore(nint address, nuint length, byte* vec);

    sealed class GnuHeapFactAttribute : FactAttribute
    {
        public GnuHeapFactAttribute() => Skip = Allocator.FreeInPools() is null ? "needs the GNU C library's mallinfo2 and malloc_trim" : null;
    }
}
