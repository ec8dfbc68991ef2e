namespace Quorbel.Engine;

/// <summary>
/// Calls of a behaviour's method by name after a delay (<see cref="Behaviour.Invoke"/>). Due
/// calls run in due-time order, then in the order they were asked for; nothing cancels one but the
/// destruction of its object or the end of its scene.
/// </summary>
internal sealed class DelayedCalls(FrameLoop loop)
{
    sealed record Call(Behaviour owner, string name, Action<Behaviour> method, double due, long seq);

    readonly List<Call> calls = [];
    long sequence;

    public void Schedule(Behaviour owner, string name, Action<Behaviour> method, float seconds)
    {
        if (owner.dead) return;
        calls.Add(new Call(owner, name, method, loop.Clock + Math.Max(0, seconds), ++sequence));
    }

    public bool IsInvoking(Behaviour owner, string? name) =>
        calls.Any(i => i.owner == owner && (name is null || i.name == name));

    public void DropOwner(Behaviour owner) => calls.RemoveAll(i => i.owner == owner);

    public double NextDue() => calls.Count == 0 ? double.PositiveInfinity : calls.Min(c => c.due);

    public void Clear() => calls.Clear();

    /// <summary>Runs the calls that are due; calls asked for meanwhile wait for the next frame.</summary>
    public void RunDue()
    {
        long limit = sequence;
        var due = calls.Where(i => i.due <= loop.Clock && i.seq <= limit).OrderBy(i => i.due).ThenBy(i => i.seq).ToList();
        foreach (var call in due)
        {
            if (!calls.Remove(call)) continue; // dropped meanwhile (object destroyed)
            if (call.owner.dead) continue;
            loop.Guard(() => call.method(call.owner), $"{call.owner.GetType().Name}.{call.name} (Invoke)");
        }
    }
}
