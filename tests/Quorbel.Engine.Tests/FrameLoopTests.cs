/*
 * Drives a headless host step by step to pin down when the engine wakes, starts, updates and
 * destroys behaviours, and when timed calls, routines, tweens, web replies and scene switches take
 * effect. Scenes are registered as builder callbacks, which run when the scene is loaded. Probes
 * write the callbacks they get to the shared `log` as "id:event", and the tests compare that list
 * whole or search it. Because the list keeps growing, a test that cares only about later calls
 * clears it after its set-up.
 */
using System.Collections;
using System.Numerics;
using Quorbel.Engine.Testing;

namespace Quorbel.Engine.Tests;

public sealed class FrameLoopTests : ProbeScenes
{
    [Fact]
    public void Awake_after_the_scene_is_built_and_start_before_the_first_update()
    {
        host.Stage.Register("order", scene =>
        {
            // "built a" is logged between the two probes, so its place at the head of the list
            // shows that Awake waits until the whole builder has returned.
            var canvas = Scenes.Canvas(scene);
            AddProbe("a", canvas);
            log.Add("built a");
            AddProbe("b", canvas);
        });
        host.LoadScene("order"); // builds, then runs the first step at zero time, as the window does
        Assert.Equal(["built a", "a:Awake", "b:Awake", "a:Start", "b:Start", "a:Update", "b:Update"], log);
        host.Step();
        // The second step adds only the two updates: Awake and Start run once per behaviour.
        Assert.Equal(["built a", "a:Awake", "b:Awake", "a:Start", "b:Start", "a:Update", "b:Update", "a:Update", "b:Update"], log);
    }

    [Fact]
    public void Behaviour_on_an_inactive_object_wakes_and_starts_once_it_is_shown()
    {
        GameObject? panel = null;
        host.Stage.Register("hidden", scene =>
        {
            panel = new GameObject("Panel", Scenes.Canvas(scene));
            panel.SetActive(false);
            AddProbe("late", panel);
        });
        host.LoadScene("hidden");
        host.RunFor(0.1f);
        Assert.Empty(log);
        // Awake runs inside SetActive itself, before any step; Start waits for the next step and
        // comes just ahead of the first Update.
        panel!.SetActive(true);
        Assert.Equal(["late:Awake"], log);
        host.Step();
        Assert.Equal(["late:Awake", "late:Start", "late:Update"], log);
    }

    [Fact]
    public void Loading_a_scene_ends_the_old_ones_delayed_calls_and_routines()
    {
        var p = StartScene("first");
        p.Invoke("first", 0.1f);
        p.StartRoutine(p.Wait(new WaitSeconds(0.1f), "routine"));
        // The tween lasts 1 s but only about half a second is run after the switch, so IsAnimating
        // being false below means it was dropped, not finished.
        Tween.Move(p.gameObject, new System.Numerics.Vector2(500, 0), 1f);
        host.Stage.Register("second", scene => Scenes.Canvas(scene, "Other"));

        host.Stage.Load("second");
        Assert.Equal("first", host.ActiveScene.name); // switches at the end of the step
        host.Step();
        Assert.Equal("second", host.ActiveScene.name);
        host.RunFor(0.5f);

        Assert.Contains("p:OnDestroy", log);
        // Both waits of 0.1 s would have come due within the 0.5 s run, so their missing entries
        // show they were cancelled with the scene.
        Assert.DoesNotContain(log, l => l.Contains("first@") || l.Contains("routine"));
        Assert.False(p.gameObject.isAlive);
        Assert.False(host.Engine.IsAnimating);
        Assert.Equal(["first", "second"], host.SceneLoads);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_keeps_the_current_one()
    {
        var p = StartScene();
        host.Stage.Load("nowhere");
        host.Step();
        Assert.Equal("loop", host.ActiveScene.name);
        Assert.True(p.gameObject.isAlive);
        Assert.Contains(host.LogLines, l => l.Contains("'nowhere'"));
    }

    [Fact]
    public void Objects_marked_to_survive_keep_running_across_scene_loads()
    {
        Probe? keeper = null;
        host.Stage.Register("with-keeper", scene =>
        {
            var canvas = Scenes.Canvas(scene);
            // The keeper sits below Holder and the canvas, neither of which is marked, so it has
            // to outlive its own parents.
            keeper = AddProbe("keeper", new GameObject("Holder", canvas));
            keeper.gameObject.DontDestroyOnLoad = true;
            AddProbe("local", canvas);
        });
        host.Stage.Register("plain", scene => Scenes.Canvas(scene, "Plain"));
        host.LoadScene("with-keeper");
        host.Step();
        // Still pending when the scene changes. The 0.3 s run afterwards passes its 0.2 s delay,
        // and exactly one entry shows the call was neither lost nor repeated.
        keeper!.Invoke("first", 0.2f);
        host.LoadScene("plain");
        // Drops what "local" logged up to and during the switch, so a "local:" entry found later
        // could only be a call to a destroyed object.
        log.Clear();
        host.RunFor(0.3f);

        Assert.True(keeper.gameObject.isAlive);
        Assert.Same(keeper.gameObject, host.Find("keeper"));
        Assert.Null(host.TryFind("local"));
        Assert.Contains("keeper:Update", log);
        Assert.Single(log, l => l.StartsWith("keeper:first@", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("local:", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroy_removes_the_subtree_at_once_and_its_behaviours_get_no_further_calls()
    {
        var p = StartScene();
        var child = AddProbe("child", p.gameObject);
        host.Step();
        child.Invoke("first", 0.05f);
        log.Clear();

        // Takes effect within the call, with no step needed: the parent's OnDestroy comes first,
        // then the child's.
        GameObject.Destroy(p.gameObject);
        Assert.Equal(["p:OnDestroy", "child:OnDestroy"], log);
        Assert.Null(host.TryFind("p"));
        Assert.Empty(host.ActiveScene.rootObjects[0].children);
        host.RunFor(0.2f);
        // The list is unchanged after 0.2 s, so neither Update nor the child's call due at 0.05 s
        // has run.
        Assert.Equal(["p:OnDestroy", "child:OnDestroy"], log);
    }

    [Fact]
    public void Template_instance_is_the_last_child_and_starts_on_the_next_step()
    {
        var p = StartScene();
        var container = new GameObject("Rows", p.gameObject);
        // A scale other than one tells the two instances apart: the plain one keeps (1, 1), the
        // other takes the container's (0.5, 0.5).
        container.rect.localScale = new Vector2(0.5f, 0.5f);
        _ = new GameObject("Existing", container);
        string? wiredAtAwake = null;
        var row = new Template("Row", root =>
        {
            var probe = root.AddComponent<Probe>();
            probe.log = log;
            probe.id = "row";
            wiredAtAwake = probe.id; // fields are set before Awake sees them
        });

        log.Clear();
        var plain = row.Instantiate(container);
        var scaled = row.Instantiate(container, takeContainerScale: true);
        Assert.Equal("row", wiredAtAwake);
        // Awake writes through the probe's log and id, so these entries also show that the
        // template's builder ran first.
        Assert.Equal(["row:Awake", "row:Awake"], log);
        Assert.Equal(["Existing", "Row", "Row"], container.children.Select(c => c.name));
        Assert.Same(scaled, container.children[^1]);
        Assert.Equal(Vector2.One, plain.rect.localScale);
        Assert.Equal(new Vector2(0.5f, 0.5f), scaled.rect.localScale);

        log.Clear();
        host.Step();
        // Pending starts run before all updates in the step, even before that of the older p.
        Assert.Equal(["row:Start", "row:Start", "p:Update", "row:Update", "row:Update"], log);
    }

    [Fact]
    public void Exceptions_in_game_code_are_logged_and_do_not_stop_other_behaviours()
    {
        var p = StartScene();
        var q = AddProbe("q", p.gameObject.parent!);
        host.Step();
        p.gameObject.AddComponent<Thrower>();
        // With this left on, Step would rethrow the logged error as an AggregateException, as the
        // last assertion shows.
        host.ThrowOnErrors = false;
        log.Clear();
        host.Step();
        host.Step();
        Assert.Equal(2, log.Count(l => l == "q:Update"));
        Assert.Contains(host.LogLines, l => l.Contains("Thrower.Update") && l.Contains("boom"));
        host.ThrowOnErrors = true;
        Assert.Throws<AggregateException>(host.Step);
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Web_reply_from_a_handler_arrives_at_the_next_step()
    {
        host.Dispose();
        using var web = new HeadlessHost(web: req => req.url.EndsWith("/ok", StringComparison.Ordinal) ? WebResponse.Ok("{\"a\":1}") : WebResponse.Status(404, "gone"));
        var results = new List<string>();
        web.Stage.Register("web", scene =>
        {
            var runner = new GameObject("Runner", Scenes.Canvas(scene)).AddComponent<Runner>();
            runner.results = results;
        });
        web.LoadScene("web"); // Start sends both requests
        // The load has already run the first step, and Start with it: both requests are out, yet
        // no reply is delivered within that step.
        Assert.Empty(results);
        Assert.Equal(2, web.WebRequests.Count);
        web.Step();
        Assert.Equal(["200 {\"a\":1} -", "404 gone HTTP/1.1 404 Not Found"], results);
    }

    sealed class Runner : Behaviour
    {
        public List<string> results = [];
        protected override void Start()
        {
            StartRoutine(Fetch("http://service/ok"));
            StartRoutine(Fetch("http://service/missing"));
        }

        IEnumerator Fetch(string url)
        {
            var req = WebRequest.Get(url).SendWebRequest(Services.Web, MainThread);
            yield return req;
            // Reached only once the reply is in. A null error is written as "-", while a 404 fills
            // both the text and the error.
            results.Add($"{req.responseCode} {req.text} {req.error ?? "-"}");
        }
    }

    [Fact]
    public void Tween_moves_from_where_the_object_is_when_its_delay_ends()
    {
        var p = StartScene();
        var o = p.gameObject;
        Tween.Move(o, new Vector2(100, 0), 0.5f, delay: 0.25f);
        host.RunFor(0.1f);
        o.rect.anchoredPosition = new Vector2(-100, 0); // moved by code during the delay
        Assert.False(host.Engine.IsAnimating);
        // 0.5 s have now passed: 0.25 s of delay and 0.25 s of the 0.5 s movement. Halfway from
        // -100 to 100 is about 0; a start from 0 would give about 50, outside the range.
        host.RunFor(0.4f); // about halfway through the movement
        Assert.True(host.Engine.IsAnimating);
        Assert.InRange(o.rect.anchoredPosition.X, -40, 40);
        host.RunFor(0.3f);
        Assert.Equal(new Vector2(100, 0), o.rect.anchoredPosition);
        Assert.False(host.Engine.IsAnimating);
    }

    [Fact]
    public void Next_wake_time_is_the_earliest_timed_wait()
    {
        var p = StartScene();
        double now = host.Engine.Clock;
        Assert.Equal(double.PositiveInfinity, host.Engine.NextWakeTime);
        p.Invoke("first", 2f);
        p.StartRoutine(p.Wait(new WaitSeconds(1f), "timed"));
        // The earlier of now + 2 and now + 1. No step has run, so the routine reached its first
        // wait inside StartRoutine.
        Assert.Equal(now + 1, host.Engine.NextWakeTime, 3);
        // A null wait means the next step, so the engine is due at once.
        p.StartRoutine(p.Wait(null, "soon"));
        Assert.Equal(now, host.Engine.NextWakeTime);
    }

    [Fact]
    public void Version_moves_only_when_something_drawn_changes()
    {
        var p = StartScene();
        var text = p.gameObject.AddComponent<Text>();
        host.Step();
        // ConsumeChanged reads the change mark and clears it; this call discards what the set-up
        // left.
        host.Engine.ConsumeChanged();
        host.Step();
        Assert.False(host.Engine.ConsumeChanged());
        text.text = "hello";
        Assert.True(host.Engine.ConsumeChanged());
        // Assigning an equal string must not count as a change.
        text.text = "hello";
        Assert.False(host.Engine.ConsumeChanged());
    }
}
