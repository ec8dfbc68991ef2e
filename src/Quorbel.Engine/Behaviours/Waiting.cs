using System.Collections;

namespace Quorbel.Engine;

/// <summary>Anything a routine can wait on: it resumes once keepWaiting turns false.</summary>
public interface IYieldInstruction
{
    bool keepWaiting { get; }
}

/// <summary>Resumes the routine once this many seconds of frame time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes the routine after the frame's updates, before drawing finishes (the screenshot point).</summary>
public sealed class WaitForEndOfFrame;

/// <summary>Resumes the routine once the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool keepWaiting => !condition();
}

/// <summary>Resumes the routine once the condition stops holding (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool keepWaiting => condition();
}

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    internal readonly MonoBehaviour owner;
    internal readonly IEnumerator routine;
    internal WaitKind wait = WaitKind.NextFrame;
    internal double resumeAt;
    internal IYieldInstruction? instruction;
    internal Coroutine? child;
    internal int lastFrame = -1;
    internal readonly List<Coroutine> waiters = [];
    internal long order;

    public bool isDone { get; internal set; }
    bool IYieldInstruction.keepWaiting => !isDone;

    internal static Coroutine Finished(MonoBehaviour owner) => new(owner, Array.Empty<object>().GetEnumerator()) { isDone = true };
}

internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Routine, Instruction }
