/*
 * Advances a game one frame at a time: Step moves the clock, takes the input and runs the
 * behaviours' callbacks, delayed calls, routines, tweens and clips in a fixed order. Registered
 * work sits in lists that the passes walk as snapshots, so game code may add or remove entries
 * while a pass runs. Game callbacks go through Guard or an equivalent catch that reports to the
 * error list, so one failure doesn't end the frame. Changes raise Version through MarkChanged, and
 * a host can poll ConsumeChanged to decide on redrawing and NextWakeTime to decide how long to
 * sleep.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Quorbel.Engine;

/// <summary>
/// The frame loop of one host. <see cref="Step"/> runs one frame: main-thread work, input, Start,
/// Update, due delayed calls, routines, tweens, animation clocks, end-of-frame routines and then a
/// pending scene load. The newest engine is <see cref="Current"/>, which the static facades use.
/// </summary>
public sealed class Engine
{
    /// <summary>
    /// Kept in registration order, which is also the order of Update. Destroyed entries stay here
    /// until Compact removes them, so each use has to test dead.
    /// </summary>
    readonly List<MonoBehaviour> behaviours = [];
    /// <summary>
    /// A behaviour stays here from registration until its Start runs or it is found dead, however
    /// long it is inactive or disabled in between.
    /// </summary>
    readonly List<MonoBehaviour> pendingStart = [];
    readonly List<MonoBehaviour> deferred = [];
    readonly List<Invocation> invocations = [];
    readonly List<Coroutine> routines = [];
    readonly List<Tween> tweens = [];
    readonly List<Animation> playing = [];
    readonly List<Exception> errors = [];
    readonly Scene persistent = new("DontDestroyOnLoad");
    int deferDepth;
    /// <summary>
    /// One counter numbers both delayed calls and routines. It breaks ties between calls due at the
    /// same time and gives routines their running order.
    /// </summary>
    long sequence;
    /// <summary>
    /// Version starts at 0, so -1 makes the first ConsumeChanged return true and the first frame
    /// gets drawn.
    /// </summary>
    int consumedVersion = -1;
    string? pendingLoad;
    Scene? building;
    bool layoutDirty = true;
    /// <summary>
    /// Set by a press on an interactable control and dropped on release, on a press elsewhere, when
    /// the control is deactivated, or when a scene ends.
    /// </summary>
    Selectable? pressed;

    public Engine(IScreen screen)
    {
        // Creating an engine also replaces the static screen and the current engine, so facade
        // calls made from here on reach this one.
        this.screen = screen ?? throw new ArgumentNullException(nameof(screen));
        Platform.Screen = screen;
        ActiveScene = new Scene("");
        Current = this;
    }

    /// <summary>The engine that the static facades (SceneManager, Time, Input, Tween) talk to.</summary>
    public static Engine? Current { get; set; }

    public IScreen screen { get; }
    public Scene ActiveScene { get; private set; }
    /// <summary>Objects kept across scene loads.</summary>
    public Scene PersistentScene => persistent;

    /// <summary>Seconds of frame time since the engine started, at the start of the current frame.</summary>
    public double Clock { get; private set; }
    public float DeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public InputSnapshot CurrentInput { get; private set; } = InputSnapshot.Empty;

    /// <summary>Increases whenever anything that is drawn changes.</summary>
    public int Version { get; private set; }

    /// <summary>True once per change of <see cref="Version"/>: whether the window must redraw.</summary>
    public bool ConsumeChanged()
    {
        // Several changes between two calls collapse into a single true, because just the last
        // version seen is remembered.
        if (consumedVersion == Version) return false;
        consumedVersion = Version;
        return true;
    }

    public void MarkChanged()
    {
        Version++;
        layoutDirty = true;
    }

    public InputField? FocusedInput { get; private set; }
    internal double FocusTime { get; private set; }
    /// <summary>The control under a press that has not been released yet (drawn pressed).</summary>
    public GameObject? PressedObject => pressed?.gameObject;

    /// <summary>Exceptions thrown by behaviours, listeners and routines; each is also logged.</summary>
    public IReadOnlyList<Exception> Errors => errors;
    public List<Exception> TakeErrors()
    {
        // Copied before clearing, because Errors exposes this same list and the caller's result
        // has to outlive the reset.
        var e = errors.ToList();
        errors.Clear();
        return e;
    }

    /// <summary>A clip started: the animation player and the clip name.</summary>
    public event Action<Animation, string>? AnimationPlayed;
    /// <summary>A scene finished building.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>The roots to draw, back to front: the active scene, then the kept objects.</summary>
    public IEnumerable<GameObject> DrawRoots => ActiveScene.roots.Concat(persistent.roots).ToList();

    /// <summary>
    /// A tween still in its start delay doesn't count as animating; NextWakeTime reports its start
    /// time instead, so the host can sleep until then.
    /// </summary>
    public bool IsAnimating => playing.Count > 0 || tweens.Any(t => Clock >= t.startTime);

    /// <summary>
    /// The frame time at which something is due next (delayed call, timed wait, tween start, caret
    /// blink); the current <see cref="Clock"/> when the next frame has work anyway; infinity when idle.
    /// </summary>
    public double NextWakeTime
    {
        get
        {
            if (pendingLoad is not null || MainThread.HasWork || IsAnimating) return Clock;
            // The same conditions as in RunStarts: a disabled or inactive behaviour would get no
            // Start in the next frame, so it must not keep the loop awake.
            if (pendingStart.Any(b => !b.dead && b.awoken && b.enabled && b.gameObject.activeInHierarchy)) return Clock;
            double next = double.PositiveInfinity;
            foreach (var c in routines)
            {
                if (c.isDone) continue;
                // A routine waiting for another has no case here, since the routine it waits for
                // is in the same list and contributes its own wake time. Instructions have to be
                // polled every frame, as nothing tells beforehand when they end.
                switch (c.wait)
                {
                    case WaitKind.Seconds: next = Math.Min(next, c.resumeAt); break;
                    case WaitKind.NextFrame or WaitKind.Instruction or WaitKind.EndOfFrame: return Clock;
                }
            }
            foreach (var i in invocations) next = Math.Min(next, i.due);
            foreach (var t in tweens) next = Math.Min(next, t.startTime);
            if (FocusedInput is not null)
            {
                // Finds the next half-second mark after the focus began. Focused at 10.0 with the
                // clock at 11.2, since is 1.2, the floor of 2.4 is 2, and (2 + 1) * 0.5 gives
                // 11.5. Exactly on a mark, the + 1 moves on to the following one, so the result
                // isn't the present moment.
                double since = Clock - FocusTime;
                next = Math.Min(next, FocusTime + (Math.Floor(since / 0.5) + 1) * 0.5);
            }
            return next;
        }
    }

    internal Scene? SceneForNewRoots => building ?? ActiveScene;

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds with the given input.</summary>
    public void Step(float deltaTime, InputSnapshot? input = null)
    {
        // Set again on every step, so with several engines alive the static facades talk to the
        // one whose frame is running.
        Current = this;
        FrameCount++;
        // A negative delta counts as zero, so Clock doesn't run backwards and due times already
        // computed from it stay valid.
        DeltaTime = Math.Max(0, deltaTime);
        Clock += DeltaTime;
        CurrentInput = input ?? InputSnapshot.Empty;
        bool caretBefore = FocusedInput?.caretVisible ?? false;

        MainThread.RunPending(e => Report(e, "Main-thread work"));
        // Layout is settled before input, so that the hit tests compare the pointer with
        // up-to-date rectangles.
        PrepareFrame();
        ApplyInput(CurrentInput);
        RunStarts();
        RunUpdates();
        RunInvocations();
        RunRoutines();
        RunTweens();
        RunAnimations();
        // A second layout pass picks up what this frame's code changed, so end-of-frame routines
        // see the arranged result.
        PrepareFrame();
        RunEndOfFrame();
        if (pendingLoad is { } name)
        {
            // Cleared before the load: an unknown name is then tried once instead of at the end of
            // every frame, and a request made while the new scene builds survives for the next
            // step.
            pendingLoad = null;
            LoadSceneNow(name);
        }
        if (FocusedInput is { } f && f.caretVisible != caretBefore) MarkChanged();
        Compact();
    }

    /// <summary>Brings layout groups up to date; the window calls it before drawing.</summary>
    public void PrepareFrame()
    {
        if (!layoutDirty) return;
        foreach (var root in DrawRoots)
            foreach (var o in root.SelfAndDescendants())
                if (o.GetComponent<LayoutGroup>() is { } g && o.activeInHierarchy)
                    Guard(g.Rebuild, "Layout");
        // Cleared after the pass, so a MarkChanged raised by a Rebuild still raises Version but
        // doesn't ask for another layout pass.
        layoutDirty = false;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Asks for a scene switch at the end of the current frame step (the last request wins).</summary>
    public void RequestLoad(string name) => pendingLoad = name;

    public bool HasPendingLoad => pendingLoad is not null;

    /// <summary>
    /// Ends the active scene (its objects except the kept ones are destroyed, its delayed calls,
    /// routines and tweens end) and builds the named one. Unknown names are logged and change nothing.
    /// </summary>
    public bool LoadSceneNow(string name)
    {
        if (!SceneManager.TryGetBuilder(name, out var build))
        {
            Platform.Log.Write($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return false;
        }
        pendingLoad = null;
        // The old scene ends while it is still the ActiveScene, before the new one takes its
        // place.
        EndScene(ActiveScene, keepPersistent: true);
        var scene = new Scene(name);
        ActiveScene = scene;
        building = scene;
        try
        {
            // Awake waits until the builder has returned, so a behaviour can find objects that
            // were built after it. Guard sits inside the scope: when the builder throws, the error
            // is reported and the objects made so far still get their Awake as the scope closes.
            // Inside an outer DeferAwake scope they wait for that one.
            using (DeferAwake()) Guard(() => build(scene), $"Building scene '{name}'");
        }
        finally { building = null; }
        MarkChanged();
        // Listeners run before Start of the new behaviours, which waits for RunStarts. RaiseLoaded
        // follows even when a listener throws.
        Guard(() => SceneLoaded?.Invoke(name), "sceneLoaded");
        SceneManager.RaiseLoaded(name, this);
        return true;
    }

    void EndScene(Scene scene, bool keepPersistent)
    {
        if (keepPersistent)
        {
            // Kept objects are collected first and moved afterwards, so no child list changes
            // while it is being walked. They must leave the scene before its roots are destroyed,
            // or they would go down with their parents.
            var keep = new List<GameObject>();
            foreach (var root in scene.roots.ToList())
                CollectKept(root, keep);
            foreach (var o in keep)
            {
                o.Detach();
                persistent.AddRoot(o);
            }
        }
        foreach (var root in scene.roots.ToList()) GameObject.Destroy(root);
        scene.isLoaded = false;
        // A press doesn't carry over into the next scene, even on a kept object; otherwise a later
        // release could click a control that is gone.
        pressed = null;

        static void CollectKept(GameObject o, List<GameObject> into)
        {
            // Stops at the first kept object on each branch: its whole subtree moves with it, and
            // marked objects below it stay its children. A kept object under an ordinary parent is
            // lifted out and becomes a root.
            if (o.DontDestroyOnLoad) { into.Add(o); return; }
            foreach (var c in o.children) CollectKept(c, into);
        }
    }

    /// <summary>Destroys everything, the kept objects too; the engine stays usable.</summary>
    public void Shutdown()
    {
        EndScene(ActiveScene, keepPersistent: false);
        EndScene(persistent, keepPersistent: false);
        // Emptied after both scenes have ended, so anything that code run during the destruction
        // has added is dropped too.
        invocations.Clear();
        routines.Clear();
        tweens.Clear();
        playing.Clear();
        FocusedInput = null;
        // Shutting down an older engine leaves the facades with the newer one.
        if (Current == this) Current = null;
    }

    // ---------------------------------------------------------------- behaviours

    internal void RegisterBehaviour(MonoBehaviour mb)
    {
        // An object that is inactive now gets no Awake here; OnActiveChanged wakes it on its first
        // activation. It is queued for Start all the same, and RunStarts passes over it until it
        // has woken.
        behaviours.Add(mb);
        pendingStart.Add(mb);
        if (deferDepth > 0) deferred.Add(mb);
        else if (mb.gameObject.activeInHierarchy) Guard(mb.RunAwake, $"{mb.GetType().Name}.Awake");
    }

    /// <summary>While the returned scope is open, Awake of new behaviours waits for the scope's end.</summary>
    public IDisposable DeferAwake()
    {
        deferDepth++;
        return new Scope(this);
    }

    /// <summary>
    /// Scopes may nest: the depth counter lets the outermost one do the waking, and done keeps a
    /// second Dispose from lowering the counter twice.
    /// </summary>
    sealed class Scope(Engine engine) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--engine.deferDepth > 0) return;
            // Copied and cleared first, because an Awake may open another scope and fill the list
            // again. The tests are repeated for each behaviour, as an earlier Awake may have
            // destroyed, woken or deactivated it.
            var list = engine.deferred.ToList();
            engine.deferred.Clear();
            foreach (var mb in list)
                if (!mb.dead && !mb.awoken && mb.gameObject.activeInHierarchy)
                    engine.Guard(mb.RunAwake, $"{mb.GetType().Name}.Awake");
        }
    }

    /// <summary>
    /// Activation wakes behaviours that never had their Awake; those woken before get no second
    /// one. Deactivation ends the subtree's routines, focus and press but leaves its delayed calls
    /// pending.
    /// </summary>
    internal void OnActiveChanged(GameObject obj, bool nowActive)
    {
        var subtree = obj.SelfAndDescendants().ToList();
        if (nowActive)
        {
            // The active state is read again for each component, since a descendant can be
            // switched off itself and an earlier Awake can switch off the rest.
            foreach (var o in subtree)
                foreach (var c in o.GetComponents().ToList())
                    if (c is MonoBehaviour { dead: false, awoken: false } mb && o.activeInHierarchy)
                    {
                        if (deferDepth > 0) { if (!deferred.Contains(mb)) deferred.Add(mb); }
                        else Guard(mb.RunAwake, $"{mb.GetType().Name}.Awake");
                    }
            return;
        }
        var owners = new HashSet<GameObject>(subtree);
        foreach (var r in routines.ToList())
            if (!r.isDone && owners.Contains(r.owner.gameObject)) StopRoutine(r);
        if (FocusedInput is { } f && owners.Contains(f.gameObject)) Focus(null);
        if (pressed is not null && owners.Contains(pressed.gameObject)) pressed = null;
    }

    /// <summary>
    /// dead is set before any cleanup, so a repeated call returns at once and OnDestroy can't
    /// schedule new delayed calls for this behaviour. A behaviour that never woke gets no
    /// OnDestroy. The entries in behaviours and pendingStart are left for Compact and RunStarts to
    /// remove.
    /// </summary>
    internal void OnBehaviourDestroyed(MonoBehaviour mb)
    {
        if (mb.dead) return;
        mb.dead = true;
        invocations.RemoveAll(i => i.owner == mb);
        StopRoutinesOf(mb);
        if (mb.awoken) Guard(mb.RunOnDestroy, $"{mb.GetType().Name}.OnDestroy");
    }

    /// <summary>
    /// Repeats so that behaviours created by a Start get theirs in the same frame, before Update.
    /// If A's Start creates B, pass 0 starts A, pass 1 starts B, and pass 2 finds nothing and ends
    /// the loop. The limit of 100 passes stops an endless chain from hanging the frame; the
    /// remainder waits for the next one.
    /// </summary>
    void RunStarts()
    {
        bool progress = true;
        for (int pass = 0; progress && pass < 100; pass++)
        {
            progress = false;
            foreach (var mb in pendingStart.ToList())
            {
                if (mb.dead) { pendingStart.Remove(mb); continue; }
                if (mb.started || !mb.awoken || !mb.enabled || !mb.gameObject.activeInHierarchy) continue;
                // Removed before the call, so a Start that throws is reported once and not tried
                // again.
                pendingStart.Remove(mb);
                progress = true;
                Guard(mb.RunStart, $"{mb.GetType().Name}.Start");
            }
        }
    }

    /// <summary>
    /// Conditions are tested when a behaviour's turn comes, so one that an earlier Update destroyed
    /// or disabled is skipped. Those created during the pass wait for the next frame.
    /// </summary>
    void RunUpdates()
    {
        foreach (var mb in behaviours.ToArray())
            if (!mb.dead && mb.started && mb.enabled && mb.gameObject.activeInHierarchy)
                Guard(mb.RunUpdate, $"{mb.GetType().Name}.Update");
    }

    // ---------------------------------------------------------------- delayed calls

    sealed record Invocation(MonoBehaviour owner, string name, MethodInfo method, double due, long seq);

    /// <summary>
    /// The delay counts from the frame's Clock, and a negative one counts as zero. With Clock at
    /// 4.0 and a delay of 1.5 the call is due at 5.5 and runs in the first frame whose clock has
    /// reached that. A zero delay asked for in Update still runs in the same frame, as delayed
    /// calls come after the updates.
    /// </summary>
    internal void ScheduleInvoke(MonoBehaviour owner, string name, MethodInfo method, float seconds)
    {
        if (owner.dead) return;
        invocations.Add(new Invocation(owner, name, method, Clock + Math.Max(0, seconds), ++sequence));
    }

    internal bool IsInvoking(MonoBehaviour owner, string? name) =>
        invocations.Any(i => i.owner == owner && (name is null || i.name == name));

    void RunInvocations()
    {
        long limit = sequence;
        // The list is fixed before the first call runs, so a method that schedules itself again
        // with no delay runs once per frame instead of looping here.
        var due = invocations.Where(i => i.due <= Clock && i.seq <= limit).OrderBy(i => i.due).ThenBy(i => i.seq).ToList();
        foreach (var call in due)
        {
            // Taken off the list before it runs, so IsInvoking no longer counts this call inside
            // the method itself.
            if (!invocations.Remove(call)) continue; // dropped meanwhile (object destroyed)
            if (call.owner.dead) continue;
            Guard(() =>
            {
                // Reflection wraps what the method throws in a TargetInvocationException. The
                // inner exception is rethrown with its own stack trace, so Errors and the log show
                // the real cause.
                try { call.method.Invoke(call.owner, null); }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            }, $"{call.owner.GetType().Name}.{call.name} (Invoke)");
        }
    }

    // ---------------------------------------------------------------- routines

    internal Coroutine StartRoutine(MonoBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine) { order = ++sequence };
        // Listed before the first Resume, so a routine can be stopped during its first stretch.
        // That stretch may also run to the end, in which case the returned routine is already
        // done.
        routines.Add(co);
        Resume(co);
        return co;
    }

    /// <summary>
    /// Routines waiting for this one aren't resumed here; RunRoutines later finds their child done
    /// and continues them. isDone is set before the rest, so a repeated stop returns at once.
    /// </summary>
    internal void StopRoutine(Coroutine co)
    {
        if (co.isDone) return;
        co.isDone = true;
        routines.Remove(co);
        // A child goes down with its waiter when nothing else waits for it; with a second waiter
        // registered it keeps running.
        if (co.child is { isDone: false } child && child.waiters.Count <= 1) StopRoutine(child);
        (co.routine as IDisposable)?.Dispose();
    }

    internal void StopRoutinesOf(MonoBehaviour owner)
    {
        foreach (var r in routines.ToList())
            if (r.owner == owner) StopRoutine(r);
    }

    /// <summary>
    /// Advances the routine until it has something to wait for. Yielding a routine that is already
    /// done costs no frame, because the loop goes straight on to the next step.
    /// </summary>
    void Resume(Coroutine co)
    {
        while (true)
        {
            if (co.isDone) return;
            // Marks the routine as already run in this frame, so RunRoutines doesn't advance it a
            // second time.
            co.lastFrame = FrameCount;
            co.child = null;
            co.instruction = null;
            bool more;
            try { more = co.routine.MoveNext(); }
            catch (Exception e)
            {
                Report(e, $"Routine of {co.owner.GetType().Name}");
                Fail(co);
                return;
            }
            if (!more) { Finish(co); return; }
            switch (co.routine.Current)
            {
                case null:
                    co.wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.wait = WaitKind.Seconds;
                    // Measured from the frame's Clock: at 2.0, a wait of 0.5 ends in the first
                    // frame at or past 2.5. Even a wait of zero lasts until the next frame,
                    // because of lastFrame.
                    co.resumeAt = Clock + w.seconds;
                    return;
                case WaitForEndOfFrame:
                    co.wait = WaitKind.EndOfFrame;
                    return;
                case Coroutine other:
                    if (other.isDone) continue;
                    Wait(co, other);
                    return;
                case IEnumerator nested:
                    // A nested enumerator becomes a routine of its own with the same owner and
                    // runs at once to its first wait. If it is done by then, the parent carries on
                    // in the same frame.
                    var child = new Coroutine(co.owner, nested) { order = ++sequence };
                    routines.Add(child);
                    Resume(child);
                    if (child.isDone) continue;
                    Wait(co, child);
                    return;
                case IYieldInstruction i:
                    co.wait = WaitKind.Instruction;
                    co.instruction = i;
                    return;
                default:
                    // Any other yielded value waits one frame, as null does.
                    co.wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>
    /// Links both ways: child tells the waiting routine what it depends on, and waiters lets Finish
    /// and Fail reach it without a search.
    /// </summary>
    static void Wait(Coroutine co, Coroutine on)
    {
        co.wait = WaitKind.Routine;
        co.child = on;
        on.waiters.Add(co);
    }

    void Finish(Coroutine co)
    {
        co.isDone = true;
        routines.Remove(co);
        // Waiters go on in the same frame, so a chain of nested routines unwinds without losing a
        // frame per level. The child test skips a waiter that has since moved on to another wait.
        foreach (var w in co.waiters.ToList())
            if (!w.isDone && w.child == co && !w.owner.dead) Resume(w);
        co.waiters.Clear();
    }

    /// <summary>
    /// The failure spreads to the routines waiting for this one. If A waits for B and B for C, an
    /// exception in C ends all three and is reported once.
    /// </summary>
    void Fail(Coroutine co)
    {
        co.isDone = true;
        routines.Remove(co);
        foreach (var w in co.waiters.ToList())
            if (!w.isDone && w.child == co) Fail(w);
        co.waiters.Clear();
    }

    void RunRoutines()
    {
        foreach (var co in routines.OrderBy(r => r.order).ToList())
        {
            // Skips a routine started or resumed earlier in this frame: one started in Update has
            // run its first stretch and goes on in the next frame at the earliest.
            if (co.isDone || co.owner.dead || co.lastFrame >= FrameCount) continue;
            bool ready;
            switch (co.wait)
            {
                case WaitKind.NextFrame: ready = true; break;
                case WaitKind.Seconds: ready = Clock >= co.resumeAt; break;
                case WaitKind.Routine: ready = co.child is null || co.child.isDone; break;
                case WaitKind.Instruction:
                    // keepWaiting can run game code, so an exception from it is reported and ends
                    // this routine while the others go on.
                    try { ready = co.instruction is null || !co.instruction.keepWaiting; }
                    catch (Exception e) { Report(e, $"Wait of {co.owner.GetType().Name}"); Fail(co); continue; }
                    break;
                // End-of-frame waits are not ready here; RunEndOfFrame picks them up after the
                // second layout pass.
                default: ready = false; break;
            }
            if (ready) Resume(co);
        }
    }

    void RunEndOfFrame()
    {
        // lastFrame isn't tested here, so a routine that began this wait during the frame resumes
        // at the end of that same frame. The list is fixed first, so one that yields the same wait
        // again stays until the next frame's end.
        foreach (var co in routines.Where(r => r.wait == WaitKind.EndOfFrame).OrderBy(r => r.order).ToList())
            if (!co.isDone && !co.owner.dead && co.wait == WaitKind.EndOfFrame) Resume(co);
    }

    // ---------------------------------------------------------------- tweens and clips

    internal void AddTween(Tween t) => tweens.Add(t);
    /// <summary>
    /// Cancelled tweens are dropped where they stand; their completion callback isn't called.
    /// </summary>
    internal void CancelTweens(GameObject obj) => tweens.RemoveAll(t => t.target == obj);
    internal bool HasTween(GameObject obj) => tweens.Any(t => t.target == obj);

    void RunTweens()
    {
        foreach (var t in tweens.ToList())
        {
            // A tween whose target is gone ends without its completion callback.
            if (!t.target.isAlive) { tweens.Remove(t); continue; }
            if (Clock < t.startTime) continue;
            bool finished = false;
            Guard(() => finished = t.Apply(Clock), "Tween");
            if (finished)
            {
                // Removed before the callback, so the callback may start a new tween on the same
                // object, and HasTween no longer counts the finished one.
                tweens.Remove(t);
                if (t.onComplete is { } done) Guard(done, "Tween completion");
            }
        }
    }

    internal void OnAnimationPlayed(Animation a, string clip)
    {
        // A player is listed once even when its clip is started again; a second entry would
        // advance it twice per frame.
        if (!playing.Contains(a)) playing.Add(a);
        Guard(() => AnimationPlayed?.Invoke(a, clip), "AnimationPlayed");
    }

    void RunAnimations()
    {
        foreach (var a in playing.ToList())
        {
            if (!a.gameObject.isAlive || !a.isPlaying) { playing.Remove(a); continue; }
            a.Advance(DeltaTime);
            // Dropped in the frame in which the clip ends, so IsAnimating doesn't keep the host
            // awake for one more.
            if (!a.isPlaying) playing.Remove(a);
        }
    }

    // ---------------------------------------------------------------- input

    /// <summary>Makes a field the one that receives typed keys (null: none); the old one ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (FocusedInput == field) return;
        var old = FocusedInput;
        // The new focus is in place before the old field's end-edit event is raised, so a listener
        // sees the final state and may move the focus itself.
        FocusedInput = field;
        FocusTime = Clock;
        MarkChanged();
        if (old is not null && old.gameObject.isAlive) Guard(old.RaiseEndEdit, "onEndEdit");
    }

    internal void ClearFocusIf(InputField field)
    {
        // Unlike Focus(null), this raises no end-edit event.
        if (FocusedInput == field) { FocusedInput = null; MarkChanged(); }
    }

    /// <summary>
    /// The topmost active object under the point that catches clicks (an image or label that is a
    /// raycast target, or a control), skipping subtrees whose canvas group does not block raycasts;
    /// and the control that the click goes to: the first one on that object or its ancestors.
    /// </summary>
    public (GameObject? hit, Selectable? control) HitTest(Vector2 screenPoint)
    {
        // Visit overwrites top with each later match. Parents come before children and earlier
        // roots before later ones, so the last match is the one drawn on top.
        GameObject? top = null;
        foreach (var root in DrawRoots) Visit(root);
        if (top is null) return (null, null);
        // Climbing from the hit makes a label inside a button count as the button. An image with
        // no control above it still covers what lies behind it: the result is then the image and
        // no control.
        for (var o = top; o is not null; o = o.parent)
            if (o.GetComponent<Selectable>() is { } s) return (top, s);
        return (top, null);

        void Visit(GameObject o)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
            bool catches = o.GetComponent<Selectable>() is not null
                || o.GetComponent<Image>() is { raycastTarget: true }
                || o.GetComponent<Text>() is { raycastTarget: true };
            if (catches && o.rect.WorldRect.Contains(screenPoint)) top = o;
            // Children are visited even when the point lies outside their parent, as they may
            // extend beyond it.
            foreach (var c in o.children) Visit(c);
        }
    }

    /// <summary>Activates a control as a completed click would: focus for fields, the click otherwise.</summary>
    public void Activate(Selectable control)
    {
        switch (control)
        {
            case InputField f: Guard(f.ActivateInputField, "Focus"); break;
            default:
                // The open field ends its edit before the click, so the click's handler finds the
                // edit already finished.
                if (FocusedInput is not null) Focus(null);
                Guard(control.Click, $"Click on '{control.gameObject.path}'");
                break;
        }
        MarkChanged();
    }

    void ApplyInput(InputSnapshot input)
    {
        var p = input.mousePosition;
        if (input.mouseDown.Contains(0))
        {
            var (_, control) = HitTest(p);
            // A press anywhere but on the focused field ends its edit before the pressed control
            // hears of it.
            if (FocusedInput is not null && control != FocusedInput) Focus(null);
            pressed = control is not null && control.IsInteractable() ? control : null;
            if (pressed is not null)
            {
                var c = pressed;
                Guard(() => c.PointerDown(p), $"Press on '{c.gameObject.path}'");
                MarkChanged();
            }
        }
        else if (pressed is not null && input.mouseHeld.Contains(0))
        {
            var c = pressed;
            Guard(() => c.PointerDrag(p), $"Drag on '{c.gameObject.path}'");
        }
        // Tested apart from the press, so a press and release that arrive in one snapshot still
        // make a click.
        if (input.mouseUp.Contains(0) && pressed is not null)
        {
            var c = pressed;
            pressed = null;
            MarkChanged();
            // The hit test is repeated at the release point: sliding off the control before
            // letting go cancels the click, as does the control being disabled or hidden
            // meanwhile.
            var (_, control) = HitTest(p);
            if (control == c && c.gameObject.activeInHierarchy && c.IsInteractable() && c is not InputField)
                Guard(c.Click, $"Click on '{c.gameObject.path}'");
        }

        if (FocusedInput is { } field && field.gameObject.activeInHierarchy && field.IsInteractable())
        {
            // Typed text goes in before the keys that end the edit are looked at, so characters
            // arriving in the same frame as Return are kept. Escape ends just the edit here; the
            // escape button needs another press.
            if (input.typed.Length > 0) Guard(() => field.Type(input.typed), "Typing");
            if (input.keysDown.Contains(KeyCode.Backspace)) Guard(field.Backspace, "Backspace");
            if (input.keysDown.Contains(KeyCode.Return) || input.keysDown.Contains(KeyCode.KeypadEnter) || input.keysDown.Contains(KeyCode.Escape))
                Focus(null);
        }
        else if (input.keysDown.Contains(KeyCode.Escape) && TopEscapeButton() is { } escape)
        {
            Guard(escape.Click, $"Escape on '{escape.gameObject.path}'");
            MarkChanged();
        }
    }

    /// <summary>The last-drawn (so topmost) usable button marked with <see cref="EscapeButton"/>.</summary>
    public Button? TopEscapeButton()
    {
        Button? top = null;
        foreach (var root in DrawRoots) Visit(root);
        return top;

        void Visit(GameObject o)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
            // Uses the same drawing order as HitTest, so with two dialogs open the upper one's
            // button is found. Subtrees that don't block raycasts were left out above, which keeps
            // Escape from reaching a button the pointer can't.
            if (o.GetComponent<EscapeButton>() is not null && o.GetComponent<Button>() is { } b && b.IsInteractable()) top = b;
            foreach (var c in o.children) Visit(c);
        }
    }

    // ---------------------------------------------------------------- errors

    /// <summary>Runs game code; an exception is logged and kept in <see cref="Errors"/> instead of ending the frame.</summary>
    internal void Guard(Action action, string where)
    {
        try { action(); }
        catch (Exception e) { Report(e, where); }
    }

    void Report(Exception e, string where)
    {
        // Entries gather until TakeErrors empties the list.
        errors.Add(e);
        Platform.Log.Write($"{where}: {e}");
    }

    void Compact()
    {
        // Clearing in bulk spares a list removal per destroyed behaviour. With 65 entries the half
        // is 32, so 33 dead ones trigger it; 64 or fewer are left alone. The order of the
        // survivors, and so of their updates, is kept.
        if (behaviours.Count > 64 && behaviours.Count(b => b.dead) > behaviours.Count / 2)
            behaviours.RemoveAll(b => b.dead);
    }
}
