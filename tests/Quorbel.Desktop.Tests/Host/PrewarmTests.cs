/*
 * Checks that Prewarm compiles methods ahead of use without failing on native imports that cannot
 * be resolved, and that RunsHere reads the platform attributes. The nested types are the samples:
 * missing libraries, a foreign platform, a type nested inside it, and combinations of attributes.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>The background warm-up compiles what runs here and leaves the rest alone.</summary>
public partial class PrewarmTests
{
    [Fact]
    public void Calls_into_a_library_this_system_lacks_are_left_uncompiled_and_end_nothing()
    {
        // There is no assertion here because an exception escaping from either call would fail the
        // test.
        Prewarm.Methods(typeof(Natives));
        Prewarm.Methods(typeof(ElsewhereOnly));
        Assert.Throws<DllNotFoundException>(() => Natives.CallsIt()); // the library really is missing
    }

    [Theory]
    [InlineData(typeof(Natives), true)]
    [InlineData(typeof(ElsewhereOnly), false)]
    [InlineData(typeof(ElsewhereOnly.Inside), false)]
    [InlineData(typeof(NotHere), false)]
    [InlineData(typeof(Here), true)]
    public void The_platform_attributes_say_what_runs_here(Type type, bool runs) => Assert.Equal(runs, Prewarm.RunsHere(type));

    static partial class Natives
    {
        [LibraryImport("quorbel-no-such-library")]
        private static partial int Missing();

        [DllImport("quorbel-no-such-library-either")]
        static extern int MissingToo();

        public static int CallsIt() => Missing() + MissingToo();
    }

    /// <summary>
    /// Inside has no attribute of its own but is expected not to run either: the enclosing type's
    /// platform applies to it.
    /// </summary>
    [SupportedOSPlatform("freebsd")]
    static class ElsewhereOnly
    {
        public static int Call() => Environment.ProcessId;
        public static class Inside { public static int Call() => Environment.ProcessId; }
    }

    [UnsupportedOSPlatform("linux")]
    static class NotHere;

    /// <summary>
    /// One matching platform among several is enough.
    /// </summary>
    [SupportedOSPlatform("linux")]
    [SupportedOSPlatform("windows10.0")]
    static class Here;
}
