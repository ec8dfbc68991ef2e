/*
 * Runs iterators step by step, keeping each unfinished one in a list with the kind of wait it last
 * yielded. Start runs a routine at once up to its first wait; later RunWaiting and RunEndOfFrame
 * pick those whose wait is over and hand them to Resume, which records the next wait. A routine
 * waiting on another is linked to it both ways, so Finish resumes the waiters directly and Fail
 * ends them too.
 */
using System.Collections;

namespace Quorbel.Engine;

/// <summary>
/// The routines of one frame loop (<see cref="Behaviour.StartRoutine"/>): C# iterators resumed
/// when what they yielded is over: the next frame, seconds of frame time, the end of the frame,
/// another routine, or an <see cref="IRoutineWait"/>.
/// </summary>
internal sealed class RoutineScheduler(FrameLoop loop)
{
    readonly List<Routine> routines = [];
    long sequence;

    public Routine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Routine(owner, routine) { order = ++sequence };
        routines.Add(co);
        Resume(co);
        return co;
    }

    public void Stop(Routine co)
    {
        if (co.isDone) return;
        // Set first, so a repeated Stop during the cascade or the Dispose returns at once. Waiters
        // aren't resumed here; RunWaiting finds their child done later.
        co.isDone = true;
        routines.Remove(co);
        // A child is stopped along only when no one else waits on it: with two waiters it runs on
        // for the other.
        if (co.child is { isDone: false } child && child.waiters.Count <= 1) Stop(child);
        (co.routine as IDisposable)?.Dispose();
    }

    public void StopOf(Behaviour owner)
    {
        foreach (var r in routines.ToList())
            if (r.owner == owner) Stop(r);
    }

    /// <summary>Stops the routines of behaviours on the given objects (they were deactivated).</summary>
    public void StopOwnedBy(HashSet<GameObject> objects)
    {
        foreach (var r in routines.ToList())
            if (!r.isDone && objects.Contains(r.owner.gameObject)) Stop(r);
    }

    public void Clear() => routines.Clear();

    /// <summary>The frame time of the next timed wait; the current clock when a routine waits for a frame.</summary>
    public double NextWake()
    {
        // Waits until 5.0 and 3.5 give 3.5, while one frame wait gives the current clock at once.
        // A wait on another routine adds no time of its own.
        double next = double.PositiveInfinity;
        foreach (var c in routines)
        {
            if (c.isDone) continue;
            switch (c.wait)
            {
                case WaitKind.Seconds: next = Math.Min(next, c.resumeAt); break;
                case WaitKind.NextFrame or WaitKind.Instruction or WaitKind.EndOfFrame: return loop.Clock;
            }
        }
        return next;
    }

    /// <summary>Resumes the routines whose wait is over (each at most once a frame).</summary>
    public void RunWaiting()
    {
        foreach (var co in routines.OrderBy(r => r.order).ToList())
        {
            // Resume stamps lastFrame, so a routine started or resumed earlier in this frame waits
            // for a later one, even with zero seconds.
            if (co.isDone || co.owner.dead || co.lastFrame >= loop.FrameCount) continue;
            bool ready;
            switch (co.wait)
            {
                case WaitKind.NextFrame: ready = true; break;
                case WaitKind.Seconds: ready = loop.Clock >= co.resumeAt; break;
                case WaitKind.Routine: ready = co.child is null || co.child.isDone; break;
                case WaitKind.Instruction:
                    // The condition may be caller code, so an exception from it is reported and
                    // ends this routine while the others go on.
                    try { ready = co.instruction is null || !co.instruction.stillWaiting; }
                    catch (Exception e) { loop.Report(e, $"Wait of {co.owner.GetType().Name}"); Fail(co); continue; }
                    break;
                default: ready = false; break;
            }
            if (ready) Resume(co);
        }
    }

    /// <summary>Resumes the routines that wait for the end of the frame (after the updates and layout).</summary>
    public void RunEndOfFrame()
    {
        // Works from a copy, so a routine that yields the frame end again waits for the next call.
        foreach (var co in routines.Where(r => r.wait == WaitKind.EndOfFrame).OrderBy(r => r.order).ToList())
            if (!co.isDone && !co.owner.dead && co.wait == WaitKind.EndOfFrame) Resume(co);
    }

    void Resume(Routine co)
    {
        while (true)
        {
            if (co.isDone) return;
            co.lastFrame = loop.FrameCount;
            co.child = null;
            co.instruction = null;
            bool more;
            try { more = co.routine.MoveNext(); }
            catch (Exception e)
            {
                loop.Report(e, $"Routine of {co.owner.GetType().Name}");
                Fail(co);
                return;
            }
            if (!more) { Finish(co); return; }
            switch (co.routine.Current)
            {
                case null:
                    co.wait = WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    co.wait = WaitKind.Seconds;
                    co.resumeAt = loop.Clock + w.seconds;
                    return;
                case WaitFrameEnd:
                    co.wait = WaitKind.EndOfFrame;
                    return;
                case Routine other:
                    // A routine that is already over costs no frame: the loop steps on
                    // immediately.
                    if (other.isDone) continue;
                    Wait(co, other);
                    return;
                case IEnumerator nested:
                    // The nested iterator shares the owner, so StopOf reaches it too. It runs
                    // before the link is made; if it ends without waiting, the parent continues in
                    // this same call.
                    var child = new Routine(co.owner, nested) { order = ++sequence };
                    routines.Add(child);
                    Resume(child);
                    if (child.isDone) continue;
                    Wait(co, child);
                    return;
                case IRoutineWait i:
                    co.wait = WaitKind.Instruction;
                    co.instruction = i;
                    return;
                default:
                    co.wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    static void Wait(Routine co, Routine on)
    {
        co.wait = WaitKind.Routine;
        co.child = on;
        on.waiters.Add(co);
    }

    void Finish(Routine co)
    {
        co.isDone = true;
        routines.Remove(co);
        foreach (var w in co.waiters.ToList())
            if (!w.isDone && w.child == co && !w.owner.dead) Resume(w);
        co.waiters.Clear();
    }

    void Fail(Routine co)
    {
        co.isDone = true;
        routines.Remove(co);
        // Failure climbs the chain: if A waits on B and B on C, an exception in C ends all three.
        foreach (var w in co.waiters.ToList())
            if (!w.isDone && w.child == co) Fail(w);
        co.waiters.Clear();
    }
}
