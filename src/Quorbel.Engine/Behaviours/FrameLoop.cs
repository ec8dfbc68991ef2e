namespace Quorbel.Engine;

/// <summary>
/// The frame loop of one host: <see cref="Step"/> runs one frame, in the order listed there. The
/// work of each phase lives in its own part: <see cref="BehaviourLifecycle"/> (Awake, Start,
/// Update, OnDestroy), <see cref="DelayedCalls"/> (Invoke by name), <see cref="RoutineScheduler"/>
/// (routines and their waits), <see cref="Motion"/> (tweens and clip clocks), <see cref="InputDispatch"/>
/// (clicks, focus, typing, Escape), the scene switch (FrameLoop.Scenes.cs) and what hosts read between
/// frames (FrameLoop.Host.cs: drawing state, hit tests, errors). A loop owns its game's services and
/// hands them to what runs in it: its objects and behaviours reach them, the scenes, the frame time and
/// the input through their loop, so two loops in one process share nothing.
/// </summary>
public sealed partial class FrameLoop
{
    HostServices services;

    public FrameLoop(HostServices services)
    {
        this.services = services ?? throw new ArgumentNullException(nameof(services));
        ActiveScene = new Scene("", this);
        PersistentScene = new Scene("DontDestroyOnLoad", this);
        Behaviours = new BehaviourLifecycle(this);
        Calls = new DelayedCalls(this);
        Routines = new RoutineScheduler(this);
        Motion = new Motion(this);
        Dispatch = new InputDispatch(this);
        Stage = new Stage(this);
        Time = new Time(this);
        Input = new Input(this);
        Device = new Device(() => screen);
    }

    /// <summary>A loop on the silent services but for the screen.</summary>
    public FrameLoop(IScreen screen) : this(new HostServices { Screen = screen ?? throw new ArgumentNullException(nameof(screen)) }) { }

    /// <summary>
    /// The services of this loop's game. A host may replace the set while the game runs (the window adds
    /// the saved game once its file is open); the main-thread queue stays the one the loop was made with.
    /// </summary>
    public HostServices Services
    {
        get => services;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value.MainThread, services.MainThread))
                throw new ArgumentException("The main-thread queue of a running loop stays the same.", nameof(value));
            services = value;
            MarkChanged(); // a new screen, say, lays the tree out again
        }
    }

    public IScreen screen => services.Screen;
    /// <summary>Work posted here runs at the start of this loop's next step.</summary>
    public MainThreadWork MainThread => services.MainThread;
    /// <summary>The scenes this loop can load, and the switch between them.</summary>
    public Stage Stage { get; }
    /// <summary>The frame clock of this loop.</summary>
    public Time Time { get; }
    /// <summary>The input of this loop's current frame.</summary>
    public Input Input { get; }
    public Device Device { get; }

    internal BehaviourLifecycle Behaviours { get; }
    internal DelayedCalls Calls { get; }
    internal RoutineScheduler Routines { get; }
    internal Motion Motion { get; }
    internal InputDispatch Dispatch { get; }

    /// <summary>Seconds of frame time since the loop started, at the start of the current frame.</summary>
    public double Clock { get; private set; }
    public float DeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public InputSnapshot CurrentInput { get; private set; } = InputSnapshot.Empty;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds with the given input; what it writes to the preference store is one commit.</summary>
    public void Step(float deltaTime, InputSnapshot? input = null)
    {
        // All that the frame writes to the preference store reaches the disk in one commit, at its end.
        using var commit = PreferenceCommits.Hold();
        FrameCount++;
        DeltaTime = Math.Max(0, deltaTime);
        Clock += DeltaTime;
        CurrentInput = input ?? InputSnapshot.Empty;
        bool caretBefore = FocusedInput?.caretVisible ?? false;

        MainThread.RunPending(e => Report(e, "Main-thread work"));
        PrepareFrame();
        CurrentInput = Dispatch.Apply(CurrentInput);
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
            return Math.Min(next, Dispatch.NextCaretBlink());
        }
    }

    public bool IsAnimating => Motion.IsAnimating;
}
