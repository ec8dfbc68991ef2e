namespace Quorbel.Engine;

/// <summary>
/// The frame loop of one host: <see cref="Step"/> runs one frame, in the order listed there. The
/// work of each phase lives in its own part: <see cref="BehaviourLifecycle"/> (Awake, Start,
/// Update, OnDestroy), <see cref="DelayedCalls"/> (Invoke by name), <see cref="RoutineScheduler"/>
/// (routines and their waits), the scene switch (FrameLoop.Scenes.cs) and what hosts read between
/// frames (FrameLoop.Host.cs: drawing state, errors). The parts above the tree (the widgets' input,
/// motion and layout) join through <see cref="IFramePhases"/> and run at their points here. A loop
/// owns its game's services and hands them to what runs in it: its objects and behaviours reach them,
/// the scenes, the frame time and the input through their loop, so two loops in one process share nothing.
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
        for (int i = 0; i < parts.Count; i++) parts[i].BeginFrame();

        MainThread.RunPending(e => Report(e, "Main-thread work"));
        PrepareFrame();
        for (int i = 0; i < parts.Count; i++) CurrentInput = parts[i].ApplyInput(CurrentInput);
        Behaviours.RunStarts();
        Behaviours.RunUpdates();
        Calls.RunDue();
        Routines.RunWaiting();
        for (int i = 0; i < parts.Count; i++) parts[i].RunMotion();
        PrepareFrame();
        Routines.RunEndOfFrame();
        RunPendingLoad();
        for (int i = 0; i < parts.Count; i++) parts[i].EndFrame();
        Behaviours.Compact();
    }

    /// <summary>
    /// The frame time at which something is due next (delayed call, timed wait, a part's next work such
    /// as a tween start or a caret blink); the current <see cref="Clock"/> when the next frame has work anyway; infinity when idle.
    /// </summary>
    public double NextWakeTime
    {
        get
        {
            if (HasPendingLoad || MainThread.HasWork || IsAnimating || Behaviours.HasPendingStart) return Clock;
            double next = Routines.NextWake();
            if (next <= Clock) return Clock;
            next = Math.Min(next, Calls.NextDue());
            foreach (var p in parts) next = Math.Min(next, p.NextWake());
            return next;
        }
    }

    /// <summary>Whether a part has something moving (a tween or clip of the widgets).</summary>
    public bool IsAnimating => parts.Exists(p => p.IsAnimating);
}
