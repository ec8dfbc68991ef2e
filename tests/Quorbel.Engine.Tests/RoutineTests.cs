/*
 * Moves probes on frame by frame and checks the order and the frame numbers of the lines they log.
 * Most tests begin with StartScene, which returns a probe that has already started and clears the
 * log, so later lines come from the test's own calls and the probes' Updates. Time passes only
 * through Step and RunFor, and the waits are chosen to end well inside those spans. The small
 * class family at the end serves the test that calls methods by name.
 */
namespace Quorbel.Engine.Tests;

/// <summary>Delayed calls, calls by name and routines on the frame clock.</summary>
public sealed class RoutineTests : ProbeScenes
{
    [Fact]
    public void Delayed_calls_run_once_in_due_time_order_on_the_frame_clock()
    {
        var p = StartScene();
        // Asked for first but due last, so the expected order can only come from the due times.
        p.Invoke("second", 0.5f);
        p.Invoke("first", 0.2f);
        p.Invoke("hidden", 0.2f); // same due time: after "first", which was asked for earlier
        Assert.True(p.IsInvoking("second"));

        // Stops at 0.18 s, short of the 0.2 s both calls wait for. The next 0.05 s passes that
        // point but stays well below the 0.5 s of "second".
        host.RunFor(0.18f);
        Assert.DoesNotContain(log, l => l.Contains("first") || l.Contains("hidden"));
        host.RunFor(0.05f);
        var fired = log.Where(l => !l.EndsWith(":Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, fired.Count);
        Assert.StartsWith("p:first@", fired[0]);
        Assert.Equal("p:hidden", fired[1]);
        Assert.False(p.IsInvoking("first"));

        // At 0.73 s in total all three are due. Single also shows that the earlier calls did not
        // run again.
        host.RunFor(0.5f);
        Assert.Single(log, l => l.StartsWith("p:second@", StringComparison.Ordinal));
        Assert.Single(log, l => l.StartsWith("p:first@", StringComparison.Ordinal));
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void Delayed_call_fires_while_its_object_is_inactive()
    {
        var p = StartScene();
        p.Invoke("first", 0.1f);
        // Switching the object off does not cancel a delayed call, whereas it does end a routine.
        p.gameObject.SetActive(false);
        host.RunFor(0.2f);
        Assert.Single(log, l => l.StartsWith("p:first@", StringComparison.Ordinal));
    }

    /// <summary>
    /// Private methods count as well: ping and Answer have no access modifier. A null expectation
    /// means that nothing may run.
    /// </summary>
    [Theory]
    [InlineData(typeof(Heir), "ping", "base:ping")]        // found on the base class
    [InlineData(typeof(Shadower), "ping", "own:ping")]      // the class's own method comes first
    [InlineData(typeof(Shadower), "Answer", "own:Answer")]  // a method with a result, the result dropped
    [InlineData(typeof(Shadower), "Overridden", "own:Overridden")]
    [InlineData(typeof(Heir), "Overridden", "base:Overridden")]
    [InlineData(typeof(Shadower), "WithArgument", null)]     // methods with parameters are not operations
    public void A_name_calls_the_nearest_class_s_method_of_that_name(Type type, string name, string? expected)
    {
        var heard = new List<string>();
        host.Stage.Register("heirs", scene =>
        {
            var o = new GameObject("o", Scenes.Canvas(scene));
            var b = (Ancestor)(type == typeof(Heir) ? o.AddComponent<Heir>() : o.AddComponent<Shadower>());
            b.heard = heard;
        });
        host.LoadScene("heirs");
        host.Step();
        // The lookup has to start at the object's real class, although the component is fetched
        // here as an Ancestor.
        host.Find("o").GetComponent<Ancestor>()!.Invoke(name, 0);
        host.Step();
        Assert.Equal(expected is null ? [] : [expected], heard);
    }

    [Fact]
    public void Invoking_an_unknown_method_is_logged_and_nothing_runs()
    {
        var p = StartScene();
        p.Invoke("noSuchMethod", 0);
        Assert.False(p.IsInvoking("noSuchMethod"));
        Assert.Contains(host.LogLines, l => l.Contains("Probe.noSuchMethod"));
        // Nothing was queued, so this frame has to pass without an exception.
        host.Step();
    }

    /// <summary>
    /// The numbers count steps after the routine started. At 60 frames a second the 0.3 s wait ends
    /// right at frame 18, where rounding decides, so the test pins only the frames on either side.
    /// </summary>
    [Theory]
    [InlineData("null", 0, 1)]
    [InlineData("seconds", 17, 19)] // 0.3 s lie between frame 17 (0.283 s) and 19 (0.317 s)
    public void Routine_resumes_when_its_wait_ends(string kind, int framesStillWaiting, int framesResumed)
    {
        var p = StartScene();
        object? wait = kind == "null" ? null : new WaitSeconds(0.3f);
        p.StartRoutine(p.Wait(wait, "resumed"));
        Assert.DoesNotContain(log, l => l.Contains("resumed")); // never in the frame it started
        for (int i = 0; i < framesStillWaiting; i++) host.Step();
        Assert.DoesNotContain(log, l => l.Contains("resumed"));
        // Goes on from the steps already made, so framesResumed is the total and not an addition.
        for (int i = framesStillWaiting; i < framesResumed; i++) host.Step();
        Assert.Single(log, l => l.Contains("resumed"));
    }

    [Fact]
    public void End_of_frame_routine_resumes_after_every_update_of_the_same_frame()
    {
        var p = StartScene();
        var q = AddProbe("q", p.gameObject.parent!);
        // Without this step q's Start would run in the measured frame and add to the log.
        host.Step(); // q starts
        log.Clear();
        p.StartRoutine(p.Wait(new WaitFrameEnd(), "eof"));
        host.Step();
        int frame = host.Engine.FrameCount;
        // The routine belongs to p, yet it resumes after q's Update, which comes later in the
        // frame than p's own.
        Assert.Equal(["p:Update", "q:Update", $"p:eof@{frame}"], log);
    }

    [Fact]
    public void Nested_routine_runs_at_once_and_the_outer_one_goes_on_when_it_ends()
    {
        var p = StartScene();
        int start = host.Engine.FrameCount;
        var outer = p.StartRoutine(p.Nested());
        // Both lines carry the frame of the StartRoutine call, because no step has been made yet:
        // the inner routine begins inside the same call.
        Assert.Equal([$"p:outer-begin@{start}", $"p:inner-begin@{start}"], log);
        host.RunFor(0.12f);
        var ends = log.Where(l => l.Contains("-end")).ToList();
        Assert.Equal(2, ends.Count);
        Assert.StartsWith("p:inner-end@", ends[0]);
        Assert.Equal(ends[0].Split('@')[1], ends[1].Split('@')[1]); // same frame
        Assert.True(outer.isDone);
    }

    [Fact]
    public void Routine_can_wait_for_another_started_routine()
    {
        var p = StartScene();
        var inner = p.StartRoutine(p.Wait(new WaitSeconds(0.2f), "inner"));
        // The wait object here is the handle StartRoutine returned, so this routine goes on once
        // the first one has ended.
        p.StartRoutine(p.Wait(inner, "after-inner"));
        host.RunFor(0.25f);
        var marks = log.Where(l => l.Contains("inner")).Select(l => l.Split('@')[0]).ToList();
        Assert.Equal(["p:inner", "p:after-inner"], marks);
    }

    [Fact]
    public void Stopped_and_deactivated_routines_never_resume()
    {
        var p = StartScene();
        var stopped = p.StartRoutine(p.Wait(null, "stopped"));
        p.StopRoutine(stopped);
        var q = AddProbe("q", p.gameObject.parent!);
        q.StartRoutine(q.Wait(null, "deactivated"));
        q.gameObject.SetActive(false);
        // Switching the object on again does not bring the routine back. The 0.1 s that follow are
        // several frames, more than a null wait needs.
        q.gameObject.SetActive(true);
        host.RunFor(0.1f);
        Assert.DoesNotContain(log, l => l.Contains("stopped") || l.Contains("deactivated"));
    }
}

/// <summary>
/// ping is private, so a derived class can only declare a separate method of that name, while
/// Overridden can be truly overridden. The name lookup has to handle both.
/// </summary>
public class Ancestor : Behaviour
{
    public List<string> heard = [];
    void ping() => heard.Add("base:ping");
    protected virtual void Overridden() => heard.Add("base:Overridden");
}

/// <summary>
/// Declares nothing itself, so each name has to be found on the base class.
/// </summary>
public sealed class Heir : Ancestor;

public sealed class Shadower : Ancestor
{
    void ping() => heard.Add("own:ping");
    int Answer() { heard.Add("own:Answer"); return 42; }
    protected override void Overridden() => heard.Add("own:Overridden");
    /// <summary>
    /// Would leave a line in heard if it were called, which is how the test notices a wrong match.
    /// </summary>
    void WithArgument(int n) => heard.Add("own:WithArgument" + n);
}
