using System.Collections;

namespace Quorbel.Engine;

/// <summary>Resumes the routine once this many seconds of frame time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes the routine after the frame's updates, before drawing finishes (the screenshot point).</summary>
public sealed class WaitFrameEnd;

/// <summary>Resumes the routine once the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool stillWaiting => !condition();
}

/// <summary>Resumes the routine once the condition stops holding (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool stillWaiting => condition();
}

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Routine : IRoutineWait
{
    internal Routine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    internal readonly Behaviour owner;
    internal readonly IEnumerator routine;
    internal WaitKind wait = WaitKind.NextFrame;
    internal double resumeAt;
    internal IRoutineWait? instruction;
    internal Routine? child;
    internal int lastFrame = -1;
    internal readonly List<Routine> waiters = [];
    internal long order;

    public bool isDone { get; internal set; }
    bool IRoutineWait.stillWaiting => !isDone;

    internal static Routine Finished(Behaviour owner) => new(owner, Array.Empty<object>().GetEnumerator()) { isDone = true };
}

internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Routine, Instruction }
