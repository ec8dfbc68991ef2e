namespace Quorbel.Engine;

/// <summary>
/// Awake, Start, Update and OnDestroy of the behaviours of one frame loop: Awake when the object
/// is complete and active, Start at the next frame step before the first Update.
/// </summary>
internal sealed class BehaviourLifecycle(FrameLoop loop)
{
    readonly List<Behaviour> behaviours = [];
    readonly List<Behaviour> pendingStart = [];
    readonly List<Behaviour> deferred = [];
    int deferDepth;

    /// <summary>A behaviour waits for its Start and could get it in the next frame.</summary>
    public bool HasPendingStart => pendingStart.Any(b => !b.dead && b.awoken && b.enabled && b.gameObject.activeInHierarchy);

    public void Register(Behaviour mb)
    {
        behaviours.Add(mb);
        pendingStart.Add(mb);
        if (deferDepth > 0) deferred.Add(mb);
        else if (mb.gameObject.activeInHierarchy) Awake(mb);
    }

    /// <summary>While the returned scope is open, Awake of new behaviours waits for the scope's end.</summary>
    public IDisposable DeferAwake()
    {
        deferDepth++;
        return new Scope(this);
    }

    sealed class Scope(BehaviourLifecycle owner) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--owner.deferDepth > 0) return;
            var list = owner.deferred.ToList();
            owner.deferred.Clear();
            foreach (var mb in list)
                if (!mb.dead && !mb.awoken && mb.gameObject.activeInHierarchy) owner.Awake(mb);
        }
    }

    /// <summary>Awake for the behaviours of a subtree that just became active and never woke.</summary>
    public void AwakeActivated(List<GameObject> subtree)
    {
        foreach (var o in subtree)
            foreach (var c in o.GetComponents().ToList())
                if (c is Behaviour { dead: false, awoken: false } mb && o.activeInHierarchy)
                {
                    if (deferDepth > 0) { if (!deferred.Contains(mb)) deferred.Add(mb); }
                    else Awake(mb);
                }
    }

    void Awake(Behaviour mb) => loop.Guard(mb.RunAwake, $"{mb.GetType().Name}.Awake");

    public void RunStarts()
    {
        bool progress = true;
        for (int pass = 0; progress && pass < 100; pass++)
        {
            progress = false;
            foreach (var mb in pendingStart.ToList())
            {
                if (mb.dead) { pendingStart.Remove(mb); continue; }
                if (mb.started || !mb.awoken || !mb.enabled || !mb.gameObject.activeInHierarchy) continue;
                pendingStart.Remove(mb);
                progress = true;
                loop.Guard(mb.RunStart, $"{mb.GetType().Name}.Start");
            }
        }
    }

    public void RunUpdates()
    {
        foreach (var mb in behaviours.ToArray())
            if (!mb.dead && mb.started && mb.enabled && mb.gameObject.activeInHierarchy)
                loop.Guard(mb.RunUpdate, $"{mb.GetType().Name}.Update");
    }

    /// <summary>Forgets destroyed behaviours once they are the majority of a long list.</summary>
    public void Compact()
    {
        if (behaviours.Count > 64 && behaviours.Count(b => b.dead) > behaviours.Count / 2)
            behaviours.RemoveAll(b => b.dead);
    }
}
