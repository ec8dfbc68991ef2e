namespace Quorbel.Engine;

/// <summary>
/// One turn of a host, the same for the window and the headless host: step the frame loop, run the
/// step after a scene switch (so a new scene's Start has run before its first frame is drawn), and
/// decide whether the frame must be drawn. Host time is in seconds of the host's own clock (the
/// real one in the window, the virtual one headless). On the fixed step (always headless, the window
/// with --fixed-step) every frame is <see cref="FixedFrameTime"/> long and moves the virtual clock
/// by as much, so both hosts reach the same state at the same frame.
/// </summary>
public sealed class HostLoop(FrameLoop loop, FramePacer? pacer = null, ManualClock? fixedClock = null)
{
    /// <summary>The length of a frame on the fixed step.</summary>
    public const float FixedFrameTime = 1f / 60f;

    double lastStepAt;
    double clockAtLastStep;

    public FrameLoop Loop { get; } = loop ?? throw new ArgumentNullException(nameof(loop));
    public FramePacer Pacer { get; } = pacer ?? new FramePacer();
    /// <summary>The virtual clock of the fixed step, moved by each frame; null when frames take the host's own time.</summary>
    public ManualClock? FixedClock { get; } = fixedClock;

    /// <summary>Input replayed by frame number in place of the host's own (null: none).</summary>
    public InputScript? Script { get; set; }

    /// <summary>Frames that were (or, headless, would have been) drawn.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Builds the first scene, lets the host add its own objects (<paramref name="afterBuild"/>), and
    /// runs the first step at zero frame time, so every Start has run before anything is drawn.
    /// </summary>
    public bool Begin(string scene, double now = 0, Action? afterBuild = null)
    {
        if (!Loop.LoadSceneNow(scene)) return false;
        afterBuild?.Invoke();
        Loop.Step(0, InputSnapshot.Empty);
        lastStepAt = now;
        clockAtLastStep = Loop.Clock;
        return true;
    }

    /// <summary>The host time at which the frame loop next has work (infinity when idle).</summary>
    public double NextWake => lastStepAt + (Loop.NextWakeTime - clockAtLastStep);

    /// <summary>Whether a turn at <paramref name="now"/> has to step the loop.</summary>
    public bool IsDue(double now, bool input, bool resized) => Pacer.ShouldStep(now, input, resized, NextWake);

    /// <summary>How long a host may sleep before its next input poll while idle.</summary>
    public double IdleSleep(double now) => Pacer.IdleSleep(now, NextWake);

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds ending at host time <paramref name="now"/>
    /// and returns whether it must be drawn (<paramref name="forceDraw"/>: the host needs a picture anyway).
    /// </summary>
    public bool RunFrame(double now, float deltaTime, InputSnapshot input, bool inputActivity, bool resized = false, bool forceDraw = false)
    {
        var sceneBefore = Loop.ActiveScene;
        if (Script?.For(Loop.FrameCount + 1) is { } scripted)
        {
            input = scripted;
            inputActivity = true;
        }
        Loop.Step(deltaTime, input);
        // A scene loaded at the end of this step has not started yet: run its Start before its first
        // frame is drawn, so the builder's placeholder content never flashes.
        if (!ReferenceEquals(sceneBefore, Loop.ActiveScene)) Loop.Step(0, InputSnapshot.Empty);
        lastStepAt = now;
        clockAtLastStep = Loop.Clock;
        Pacer.Stepped(now);
        bool draw = Pacer.ShouldDraw(new FrameSignals(inputActivity, resized, Loop.Version, Loop.IsAnimating)) || forceDraw;
        if (draw) FramesDrawn++;
        return draw;
    }

    /// <summary>
    /// Runs one frame of the fixed step ending at host time <paramref name="now"/>: the virtual clock
    /// moves by <see cref="FixedFrameTime"/>, then the frame runs as <see cref="RunFrame"/> does.
    /// </summary>
    public bool RunFixedFrame(double now, InputSnapshot input, bool inputActivity, bool resized = false, bool forceDraw = false)
    {
        var clock = FixedClock ?? throw new InvalidOperationException("This host loop has no fixed step.");
        clock.Advance(TimeSpan.FromSeconds(FixedFrameTime));
        return RunFrame(now, FixedFrameTime, input, inputActivity, resized, forceDraw);
    }
}
