namespace Quorbel.Engine;

/// <summary>
/// The frame loop of one host: <see cref="Step"/> runs one frame, in the order listed there. The
/// work of each phase lives in its own part: <see cref="BehaviourLifecycle"/> (Awake, Start,
/// Update, OnDestroy), <see cref="DelayedCalls"/> (Invoke by name), <see cref="RoutineScheduler"/>
/// (routines and their waits), <see cref="Motion"/> (tweens and clip clocks), <see cref="InputDispatch"/>
/// (clicks, focus, typing, Escape) and the scene switch (FrameLoop.Scenes.cs). The newest loop is
/// <see cref="Current"/>, which the static facades (SceneManager, Time, Input, Tween) use.
/// </summary>
public sealed partial class FrameLoop
{
    readonly List<Exception> errors = [];
    int consumedVersion = -1;
    bool layoutDirty = true;

    public FrameLoop(IScreen screen)
    {
        this.screen = screen ?? throw new ArgumentNullException(nameof(screen));
        Platform.Screen = screen;
        ActiveScene = new Scene("");
        Behaviours = new BehaviourLifecycle(this);
        Calls = new DelayedCalls(this);
        Routines = new RoutineScheduler(this);
        Motion = new Motion(this);
        Input = new InputDispatch(this);
        Current = this;
    }

    /// <summary>The loop that the static facades (SceneManager, Time, Input, Tween) talk to.</summary>
    public static FrameLoop? Current { get; set; }

    public IScreen screen { get; }

    internal BehaviourLifecycle Behaviours { get; }
    internal DelayedCalls Calls { get; }
    internal RoutineScheduler Routines { get; }
    internal Motion Motion { get; }
    internal InputDispatch Input { get; }

    /// <summary>Seconds of frame time since the loop started, at the start of the current frame.</summary>
    public double Clock { get; private set; }
    public float DeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public InputSnapshot CurrentInput { get; private set; } = InputSnapshot.Empty;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds with the given input.</summary>
    public void Step(float deltaTime, InputSnapshot? input = null)
    {
        Current = this;
        FrameCount++;
        DeltaTime = Math.Max(0, deltaTime);
        Clock += DeltaTime;
        CurrentInput = input ?? InputSnapshot.Empty;
        bool caretBefore = FocusedInput?.caretVisible ?? false;

        MainThread.RunPending(e => Report(e, "Main-thread work"));
        PrepareFrame();
        Input.Apply(CurrentInput);
        Behaviours.RunStarts();
        Behaviours.RunUpdates();
        Calls.RunDue();
        Routines.RunWaiting();
        Motion.RunTweens();
        Motion.RunClips();
        PrepareFrame();
        Routines.RunEndOfFrame();
        RunPendingLoad();
        if (FocusedInput is { } f && f.caretVisible != caretBefore) MarkChanged();
        Behaviours.Compact();
    }

    /// <summary>
    /// The frame time at which something is due next (delayed call, timed wait, tween start, caret
    /// blink); the current <see cref="Clock"/> when the next frame has work anyway; infinity when idle.
    /// </summary>
    public double NextWakeTime
    {
        get
        {
            if (HasPendingLoad || MainThread.HasWork || IsAnimating || Behaviours.HasPendingStart) return Clock;
            double next = Routines.NextWake();
            if (next <= Clock) return Clock;
            next = Math.Min(next, Calls.NextDue());
            next = Math.Min(next, Motion.NextTweenStart());
            return Math.Min(next, Input.NextCaretBlink());
        }
    }

    public bool IsAnimating => Motion.IsAnimating;

    // ---------------------------------------------------------------- drawing

    /// <summary>Increases whenever anything that is drawn changes.</summary>
    public int Version { get; private set; }

    /// <summary>True once per change of <see cref="Version"/>: whether the window must redraw.</summary>
    public bool ConsumeChanged()
    {
        if (consumedVersion == Version) return false;
        consumedVersion = Version;
        return true;
    }

    public void MarkChanged()
    {
        Version++;
        layoutDirty = true;
    }

    /// <summary>The roots to draw, back to front: the active scene, then the kept objects.</summary>
    public IEnumerable<GameObject> DrawRoots => ActiveScene.roots.Concat(PersistentScene.roots).ToList();

    /// <summary>Brings layout groups up to date; the window calls it before drawing.</summary>
    public void PrepareFrame()
    {
        if (!layoutDirty) return;
        foreach (var root in DrawRoots)
            foreach (var o in root.SelfAndDescendants())
                if (o.GetComponent<LayoutGroup>() is { } g && o.activeInHierarchy)
                    Guard(g.Rebuild, "Layout");
        layoutDirty = false;
    }

    // ---------------------------------------------------------------- input (see InputDispatch)

    public InputField? FocusedInput => Input.Focused;
    internal double FocusTime => Input.FocusTime;
    /// <summary>The control under a press that has not been released yet (drawn pressed).</summary>
    public GameObject? PressedObject => Input.Pressed?.gameObject;
    /// <summary>Makes a field the one that receives typed keys (null: none); the old one ends its edit.</summary>
    public void Focus(InputField? field) => Input.Focus(field);
    /// <inheritdoc cref="InputDispatch.HitTest"/>
    public (GameObject? hit, Selectable? control) HitTest(System.Numerics.Vector2 screenPoint) => Input.HitTest(screenPoint);
    /// <inheritdoc cref="InputDispatch.Activate"/>
    public void Activate(Selectable control) => Input.Activate(control);
    /// <inheritdoc cref="InputDispatch.TopEscapeButton"/>
    public Button? TopEscapeButton() => Input.TopEscapeButton();

    // ---------------------------------------------------------------- errors

    /// <summary>Exceptions thrown by behaviours, listeners and routines; each is also logged.</summary>
    public IReadOnlyList<Exception> Errors => errors;

    public List<Exception> TakeErrors()
    {
        var e = errors.ToList();
        errors.Clear();
        return e;
    }

    /// <summary>Runs game code; an exception is logged and kept in <see cref="Errors"/> instead of ending the frame.</summary>
    internal void Guard(Action action, string where)
    {
        try { action(); }
        catch (Exception e) { Report(e, where); }
    }

    internal void Report(Exception e, string where)
    {
        errors.Add(e);
        Platform.Log.Write($"{where}: {e}");
    }

    /// <summary>Destroys everything, the kept objects too; the loop stays usable.</summary>
    public void Shutdown()
    {
        EndScene(ActiveScene, keepPersistent: false);
        EndScene(PersistentScene, keepPersistent: false);
        Calls.Clear();
        Routines.Clear();
        Motion.Clear();
        Input.Reset();
        if (Current == this) Current = null;
    }
}
