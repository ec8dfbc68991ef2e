namespace Quorbel.Desktop.Tests.Host;

/// <summary>
/// Of the program's own mappings only those it reads and never wrote to are let go: the code and
/// the read-only data, not the loader's fixed-up pages (read-only now, but holding changed copies),
/// not what it writes, not guard pages, and nothing of another file.
/// </summary>
public class ProgramPagesTests
{
    const string Program = "/opt/the game/Quorbel.Desktop";

    static string Mapping(string range, string perms, string path, int anonymousKb) =>
        $"{range} {perms} 00000000 fe:00 5327793                    {path}\n" +
        "Size:                168 kB\nRss:                 168 kB\n" +
        $"Private_Dirty:       {anonymousKb} kB\nAnonymous:           {anonymousKb} kB\nVmFlags: rd mr mw me sd\n";

    [Fact]
    public void Only_the_programs_unwritten_read_only_mappings_are_let_go()
    {
        string smaps =
            Mapping("55d000000000-55d00002a000", "r--p", Program, 0) +          // headers, read-only data
            Mapping("55d00002a000-55d000a83000", "r-xp", Program, 0) +          // code
            Mapping("55d000a83000-55d000a84000", "r--p", Program, 4) +          // fixed up by the loader
            Mapping("55d000a84000-55d000a90000", "rw-p", Program, 144) +        // written data
            Mapping("55d000a90000-55d000a91000", "---p", Program, 0) +          // a guard
            Mapping("7f0000000000-7f0000100000", "r-xp", "/usr/lib/libraylib.so", 0) +
            Mapping("7f0000100000-7f0000200000", "r--p", Program + ".old", 0) +
            Mapping("7f0000200000-7f0000300000", "rw-p", "", 1024) +            // anonymous memory
            Mapping("7f0000300000-7f0000301000", "r--s", Program, 0);           // shared: not the program's copy

        var ranges = ProgramPages.ReadOnlyUnchanged(smaps.Split('\n'), Program);

        Assert.Equal([(0x55d000000000UL, 0x55d00002a000UL), (0x55d00002a000UL, 0x55d000a83000UL)], ranges);
    }

    [Fact]
    public void A_listing_without_the_program_gives_nothing()
    {
        Assert.Empty(ProgramPages.ReadOnlyUnchanged(Mapping("1000-2000", "r-xp", "/usr/bin/other", 0).Split('\n'), Program));
        Assert.Empty(ProgramPages.ReadOnlyUnchanged(["not a listing", "Anonymous: 0 kB"], Program));
    }
}
