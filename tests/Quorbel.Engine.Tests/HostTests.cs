using Quorbel.Engine.Testing;

namespace Quorbel.Engine.Tests;

[Collection("Serial")]
public class HostTests
{
    [Fact]
    public void An_installed_set_is_restored_by_its_scope_even_when_scopes_nest()
    {
        var outside = Platform.Services;
        var clock = new ManualClock();
        var log = new RecordingLog();
        // The with expression copies the current set and changes only the clock, so every other
        // service stays the same object.
        using (Platform.Install(outside with { Clock = clock }))
        {
            Assert.Same(clock, Platform.Clock);
            Assert.Same(outside.Prefs, Platform.Prefs); // the rest of the set is kept
            using (var host = new HeadlessHost())
            {
                // A HeadlessHost installs its own set when constructed and takes it away when
                // disposed, so it nests like any other scope.
                Assert.Same(host.Clock, Platform.Clock);
                Assert.Same(host.Files, Platform.Files);
                using (Platform.Install(Platform.Services with { Log = log })) Assert.Same(log, Platform.Log);
                Assert.Same(host.Log, Platform.Log);
            }
            Assert.Same(clock, Platform.Clock);
            Assert.Same(outside.Log, Platform.Log);
        }
        Assert.Equal(outside, Platform.Services);
    }

    [Fact]
    public void A_host_that_installs_no_files_or_clock_writes_nothing_to_the_disk_and_reads_no_real_time()
    {
        // The random name makes sure that the folder is not on the real disk beforehand, so its
        // absence later proves that nothing was written.
        var folder = Path.Combine(Path.GetTempPath(), "stand-in-" + Guid.NewGuid().ToString("N"));
        var onDisk = Path.Combine(folder, "shot.png");
        var inDataFolder = Path.Combine(Device.dataFolder, "screenshots", "shot.png");
        using (Platform.Install(new HostServices()))
        {
            Platform.Files.CreateFolder(folder);
            Platform.Files.Write(onDisk, [1, 2, 3]);
            Platform.Files.Write(inDataFolder, [4]);
            Assert.True(Platform.Files.Exists(onDisk));
            Assert.True(Platform.Files.Exists(inDataFolder));
            Assert.False(Directory.Exists(folder));
            // This holds only if the data folder does not already exist on the machine that runs
            // the test.
            Assert.False(Directory.Exists(Device.dataFolder));
            Assert.Equal(new ManualClock().Now, Platform.Clock.Now); // the fixed start, not today
        }
    }

    /// <summary>
    /// A path is either a file or a folder, never both. Writing b.png makes "/data/a" a folder, so
    /// it cannot be written as a file, and nothing can be placed below b.png.
    /// </summary>
    [Fact]
    public void The_memory_file_store_keeps_the_last_content_and_tells_files_from_folders()
    {
        var files = new MemoryFileStore();
        byte[] first = [1, 2];
        files.Write("/data/a/b.png", first);
        first[0] = 9; // the store keeps its own copy
        Assert.Equal([1, 2], files.Read("/data/a/b.png"));
        files.Write(@"\data\a\b.png", [3]); // either slash names the same file
        Assert.Equal([3], files.Read("/data/a/b.png"));
        Assert.Equal(["/data/a/b.png"], files.Files);

        Assert.False(files.Exists("/data/a")); // a folder is no file
        Assert.Null(files.Read("/data/a"));
        Assert.Throws<IOException>(() => files.Write("/data/a", [0]));
        Assert.Throws<IOException>(() => files.CreateFolder("/data/a/b.png/c"));
        Assert.Throws<IOException>(() => files.Write("/data/a/b.png/c.png", [0]));
    }

    /// <summary>A probe whose Start, then every Update, notes the frame it runs in.</summary>
    sealed class FrameNoter : Behaviour
    {
        /// <summary>
        /// The scene builder replaces this list right after adding the component, before Start
        /// writes to it.
        /// </summary>
        public List<string> log = [];
        protected override void Start() => log.Add($"{gameObject.scene?.name}:Start@{Time.frameCount}");
        protected override void Update() => log.Add($"{gameObject.scene?.name}:Update@{Time.frameCount}");
    }

    [Fact]
    public void A_scene_switched_to_has_started_and_updated_before_its_first_frame_is_drawn()
    {
        var log = new List<string>();
        Stage.Register("hostA", _ => new GameObject("a", Scenes.Canvas()).AddComponent<FrameNoter>().log = log);
        Stage.Register("hostB", _ => new GameObject("b", Scenes.Canvas()).AddComponent<FrameNoter>().log = log);
        using var host = new HeadlessHost();
        host.LoadScene("hostA");
        Assert.Equal(["hostA:Start@1", "hostA:Update@1"], log);
        log.Clear();

        Stage.Load("hostB");
        host.Step();
        // Frame 2 ends scene A and builds B; frame 3 (no time passes) starts it within the same turn.
        Assert.Equal(["hostA:Update@2", "hostB:Start@3", "hostB:Update@3"], log);
        Assert.Equal(3, host.Engine.FrameCount);
        // Three frames have run but only one moved the clock: the load and the first frame of the
        // new scene both pass no time.
        Assert.Equal(HostLoop.FixedFrameTime, host.Time, 5);
    }

    [Fact]
    public void Idle_frames_are_not_drawn_and_a_change_is_drawn_once()
    {
        Stage.Register("hostIdle", _ => new GameObject("label", Scenes.Canvas()).AddComponent<Text>().text = "a");
        using var host = new HeadlessHost();
        host.LoadScene("hostIdle");
        host.Step();
        // Taken once the first frames are drawn, as the baseline for counting: a second of idle
        // frames adds nothing, and one changed text adds exactly one.
        long settled = host.FramesDrawn;
        host.RunFor(1);
        Assert.Equal(settled, host.FramesDrawn);
        host.Get<Text>("label").text = "b";
        host.RunFor(1);
        Assert.Equal(settled + 1, host.FramesDrawn);
    }
}

public class InputScriptTests
{
    [Fact]
    public void Events_of_one_frame_make_one_snapshot_in_their_order()
    {
        // Each line holds a frame number, an event and its arguments. Comments and blank lines are
        // skipped, and the trailing carriage return must not end up in the typed text.
        var script = InputScript.Parse("# a comment\n\n3 click 10.5 20\n3 key Return\n3 key K\n7 type hello world\r\n");
        var three = script.For(3)!;
        Assert.Equal(new System.Numerics.Vector2(10.5f, 20), three.mousePosition);
        // A click presses and releases button 0 within the same frame, so both sets contain it.
        Assert.Contains(0, three.mouseDown);
        Assert.Contains(0, three.mouseUp);
        Assert.Equal([KeyCode.Return, KeyCode.K], three.presses);
        Assert.Equal("hello world", script.For(7)!.typed);
        Assert.Null(script.For(4));
        Assert.Equal(7, script.LastFrame);
    }

    /// <summary>
    /// The position holds from its own frame until the next move or click: frame 8 still gives the
    /// move of frame 4, frame 11 the click of frame 9. Before the first event there is none.
    /// </summary>
    [Fact]
    public void The_pointer_rests_where_the_last_click_or_move_left_it()
    {
        var script = InputScript.Parse("4 move 30 40\n9 click 5 6\n12 move 7 8\n");
        Assert.Null(script.PointerAt(3));
        Assert.Equal(new System.Numerics.Vector2(30, 40), script.PointerAt(4));
        Assert.Equal(new System.Numerics.Vector2(30, 40), script.PointerAt(8));
        Assert.Equal(new System.Numerics.Vector2(5, 6), script.PointerAt(11));
        Assert.Equal(new System.Numerics.Vector2(7, 8), script.PointerAt(50));
        var move = script.For(4)!;
        Assert.Equal(new System.Numerics.Vector2(30, 40), move.mousePosition);
        Assert.Empty(move.mouseDown); // a move presses nothing
        Assert.Empty(move.mouseUp);
    }

    [Theory]
    [InlineData("2 move 3", "a move needs X and Y")]
    [InlineData("click 1 2", "line 1")]
    [InlineData("0 click 1 2", "line 1")]
    [InlineData("\n2 press A", "line 2: unknown event 'press'")]
    [InlineData("2 click 1", "a click needs X and Y")]
    [InlineData("2 key Enter", "unknown key 'Enter'")]
    public void A_line_that_cannot_be_read_is_named(string text, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => InputScript.Parse(text)).Message);
}
