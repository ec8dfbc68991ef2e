namespace Quorbel.Engine;

/// <summary>
/// The frame loop of one host: <see cref="Step"/> runs one frame, in the order listed there. The
/// work of each phase lives in its own part: <see cref="BehaviourLifecycle"/> (Awake, Start,
/// Update, OnDestroy), <see cref="DelayedCalls"/> (Invoke by name), <see cref="RoutineScheduler"/>
/// (routines and their waits), <see cref="Motion"/> (tweens and clip clocks), <see cref="InputDispatch"/>
/// (clicks, focus, typing, Escape), the scene switch (FrameLoop.Scenes.cs) and what hosts read between
/// frames (FrameLoop.Host.cs: drawing state, hit tests, errors). The newest loop is
/// <see cref="Current"/>, which the static facades (Stage, Time, Input, Tween) use.
/// </summary>
public sealed partial class FrameLoop
{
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

    /// <summary>The loop that the static facades (Stage, Time, Input, Tween) talk to.</summary>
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

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds with the given input; what it writes to the preference store is one commit.</summary>
    public void Step(float deltaTime, InputSnapshot? input = null)
    {
        Current = this;
        // All that the frame writes to the preference store reaches the disk in one commit, at its end.
        using var commit = PreferenceCommits.Hold();
        FrameCount++;
        DeltaTime = Math.Max(0, deltaTime);
        Clock += DeltaTime;
        CurrentInput = input ?? InputSnapshot.Empty;
        bool caretBefore = FocusedInput?.caretVisible ?? false;

        MainThread.RunPending(e => Report(e, "Main-thread work"));
        PrepareFrame();
        CurrentInput = Input.Apply(CurrentInput);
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
}
