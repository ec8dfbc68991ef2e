using Quorbel.Engine.Testing;

namespace Quorbel.Engine.Tests;

public class HostTests
{
    /// <summary>Notes, at every Update, what its game's services and frame give it.</summary>
    sealed class ServiceNoter : Behaviour
    {
        /// <summary>
        /// Set by the scene's builder before the first Update, so each line the probe logs begins
        /// with the id of its own host's game.
        /// </summary>
        public string id = "";
        public List<string> heard = [];
        /// <summary>
        /// Time and Input are named here without any host, so their values have to come from the
        /// game whose frame is running. That is what lets two hosts be told apart.
        /// </summary>
        protected override void Update()
        {
            Services.Log.Write($"{id} at {Services.Clock.Now:HH:mm} frame {Time.frameCount}");
            if (Input.GetKeyDown(KeyCode.A)) heard.Add($"{id} pressed A");
        }
        /// <summary>
        /// The lambda runs only when a step works off this game's queue, so heard stays unchanged
        /// when Post returns.
        /// </summary>
        public void Post(string what) => MainThread.Post(() => heard.Add($"{id} ran {what}"));
    }

    [Fact]
    public void Two_hosts_in_one_process_each_see_only_their_own_log_clock_input_and_posted_work()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        first.Clock.Now = new DateTime(2026, 5, 1, 8, 15, 0);
        second.Clock.Now = new DateTime(2026, 5, 1, 21, 40, 0);
        // Registers the scene "noted" on the given host and returns its probe. The builder has run
        // by the time LoadScene returns, which is why noter can be taken as set.
        ServiceNoter Open(HeadlessHost host, string id)
        {
            ServiceNoter? noter = null;
            host.Stage.Register("noted", scene => (noter = new GameObject(id, Scenes.Canvas(scene)).AddComponent<ServiceNoter>()).id = id);
            host.LoadScene("noted");
            return noter!;
        }
        var a = Open(first, "a");
        Assert.False(second.Stage.IsRegistered("noted")); // the scenes are the host's own too
        var b = Open(second, "b");

        // Work posted for one game waits for that game's step and never runs in the other.
        a.Post("work");
        // The other host steps first: with a shared queue, the work posted for a would run here
        // and the next check would fail.
        second.Step();
        Assert.Empty(a.heard);
        first.Step();
        Assert.Equal(["a ran work"], a.heard);
        Assert.Empty(b.heard);

        // A key sent to one host reaches only its own behaviours.
        second.PressKey(KeyCode.A);
        second.Step();
        // The first host gets a frame after the key press as well, so a leaked key would have had
        // its chance to show up in a.heard.
        first.Step();
        Assert.Equal(["a ran work"], a.heard);
        Assert.Equal(["b pressed A"], b.heard);

        // Each log holds its own lines only, with its own clock's time and frame count.
        Assert.All(first.LogLines, l => Assert.StartsWith("a at 08:15 frame ", l));
        Assert.All(second.LogLines, l => Assert.StartsWith("b at 21:40 frame ", l));
        // Loading runs frame 1 and each host is stepped twice afterwards, which gives frames 2 and
        // 3. Another Step above would still leave a line for frame 3, but a removed one would not.
        Assert.Contains("a at 08:15 frame 3", first.LogLines);
        Assert.Contains("b at 21:40 frame 3", second.LogLines);
    }

    [Fact]
    public void A_loop_on_the_stand_in_services_writes_nothing_to_the_disk_and_reads_no_real_time()
    {
        var loop = new FrameLoop(new HostServices());
        var files = loop.Services.Files;
        // The name is new for each run, so a folder left by an earlier run cannot be mistaken for
        // something the store wrote.
        var folder = Path.Combine(Path.GetTempPath(), "stand-in-" + Guid.NewGuid().ToString("N"));
        var onDisk = Path.Combine(folder, "shot.png");
        var inDataFolder = Path.Combine(loop.Device.dataFolder, "screenshots", "shot.png");
        files.CreateFolder(folder);
        files.Write(onDisk, [1, 2, 3]);
        files.Write(inDataFolder, [4]);
        Assert.True(files.Exists(onDisk));
        Assert.True(files.Exists(inDataFolder));
        // The same paths that the store has just reported as existing are looked up on the real
        // disk.
        Assert.False(Directory.Exists(folder));
        Assert.False(Directory.Exists(loop.Device.dataFolder));
        Assert.Equal(new ManualClock().Now, loop.Services.Clock.Now); // the fixed start, not today
        Assert.False(new FrameLoop(new HostServices()).Services.Files.Exists(onDisk)); // and every set has its own files
    }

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
        // One entry, spelled with forward slashes, shows that the second write replaced the first
        // instead of adding a file.
        Assert.Equal(["/data/a/b.png"], files.Files);

        Assert.False(files.Exists("/data/a")); // a folder is no file
        Assert.Null(files.Read("/data/a"));
        // "/data/a" was never created by a call: it counts as a folder because a file lies below
        // it, so it cannot be written as a file.
        Assert.Throws<IOException>(() => files.Write("/data/a", [0]));
        // The reverse case: a file cannot serve as a folder on the way to something else, neither
        // for CreateFolder nor for Write.
        Assert.Throws<IOException>(() => files.CreateFolder("/data/a/b.png/c"));
        Assert.Throws<IOException>(() => files.Write("/data/a/b.png/c.png", [0]));
    }

    /// <summary>A probe whose Start, then every Update, notes the frame it runs in.</summary>
    sealed class FrameNoter : Behaviour
    {
        /// <summary>
        /// The builders replace this list with one shared by both scenes before Start runs, so the
        /// order of events across a scene switch can be read from a single list.
        /// </summary>
        public List<string> log = [];
        protected override void Start() => log.Add($"{gameObject.scene?.name}:Start@{Time.frameCount}");
        protected override void Update() => log.Add($"{gameObject.scene?.name}:Update@{Time.frameCount}");
    }

    [Fact]
    public void A_scene_switched_to_has_started_and_updated_before_its_first_frame_is_drawn()
    {
        var log = new List<string>();
        using var host = new HeadlessHost();
        host.Stage.Register("hostA", scene => new GameObject("a", Scenes.Canvas(scene)).AddComponent<FrameNoter>().log = log);
        host.Stage.Register("hostB", scene => new GameObject("b", Scenes.Canvas(scene)).AddComponent<FrameNoter>().log = log);
        host.LoadScene("hostA");
        Assert.Equal(["hostA:Start@1", "hostA:Update@1"], log);
        log.Clear();

        // Load only asks for the switch. Scene A still gets its Update in frame 2, during the Step
        // that follows.
        host.Stage.Load("hostB");
        host.Step();
        // Frame 2 ends scene A and builds B; frame 3 (no time passes) starts it within the same turn.
        Assert.Equal(["hostA:Update@2", "hostB:Start@3", "hostB:Update@3"], log);
        Assert.Equal(3, host.Engine.FrameCount);
        // Three frames have been counted but only one frame's time has passed in total, so the
        // extra frame that starts scene B does not push the clock on.
        Assert.Equal(HostLoop.FixedFrameTime, host.Time, 5);
    }

    [Fact]
    public void Idle_frames_are_not_drawn_and_a_change_is_drawn_once()
    {
        using var host = new HeadlessHost();
        host.Stage.Register("hostIdle", scene => new GameObject("label", Scenes.Canvas(scene)).AddComponent<Text>().text = "a");
        host.LoadScene("hostIdle");
        // Lets the label's first drawing finish before the count is taken; otherwise it could be
        // counted as a change in the idle second.
        host.Step();
        long settled = host.FramesDrawn;
        host.RunFor(1);
        Assert.Equal(settled, host.FramesDrawn);
        host.Get<Text>("label").text = "b";
        host.RunFor(1);
        // Exactly one more drawing for a whole second of frames: the new text is drawn once and
        // the frames after it are idle again.
        Assert.Equal(settled + 1, host.FramesDrawn);
    }
}

/// <summary>
/// A script line is a frame number, an event word and its arguments. For gives the merged events of
/// one frame, or null when it has none, and PointerAt gives the pointer's place at a frame.
/// </summary>
public class InputScriptTests
{
    [Fact]
    public void Events_of_one_frame_make_one_snapshot_in_their_order()
    {
        // The comment and the blank line yield no events, and the "\r" before the last line break
        // must not end up in the typed text, while the space inside "hello world" is kept.
        var script = InputScript.Parse("# a comment\n\n3 click 10.5 20\n3 key Return\n3 key K\n7 type hello world\r\n");
        var three = script.For(3)!;
        Assert.Equal(new System.Numerics.Vector2(10.5f, 20), three.mousePosition);
        // A click puts button 0 in both mouseDown and mouseUp of the same frame.
        Assert.Contains(0, three.mouseDown);
        Assert.Contains(0, three.mouseUp);
        Assert.Equal([KeyCode.Return, KeyCode.K], three.presses);
        Assert.Equal("hello world", script.For(7)!.typed);
        Assert.Null(script.For(4));
        Assert.Equal(7, script.LastFrame);
    }

    [Fact]
    public void The_pointer_rests_where_the_last_click_or_move_left_it()
    {
        var script = InputScript.Parse("4 move 30 40\n9 click 5 6\n12 move 7 8\n");
        // Before the first pointer event there is no position at all, not a zero one. Later frames
        // look back to the latest event: frame 11 still has the click of frame 9, and frame 50 the
        // move of frame 12.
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
