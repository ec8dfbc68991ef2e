namespace Quorbel.Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component
{
    GameObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Placement rect => gameObject.rect;
    public Placement transform => gameObject.rect;
    public string name => gameObject.name;

    internal void Attach(GameObject o) => owner = o;
    internal FrameLoop? engine => owner?.engine;

    // ---- what the object's frame loop provides (its parent hands it down) ----

    /// <summary>The frame loop this object runs in; throws for an object outside any loop.</summary>
    protected FrameLoop Loop => engine ?? throw new InvalidOperationException($"{GetType().Name} on '{owner?.path ?? "(no object)"}' is not in a frame loop.");
    /// <summary>The services of the game this object belongs to.</summary>
    protected HostServices Services => Loop.Services;
    /// <summary>The scenes of this object's game.</summary>
    protected Stage Stage => Loop.Stage;
    /// <summary>The frame clock of this object's game.</summary>
    protected Time Time => Loop.Time;
    /// <summary>The input of this object's game, this frame.</summary>
    protected Input Input => Loop.Input;
    protected IScreen Screen => Loop.screen;
    protected Device Device => Loop.Device;
    /// <summary>Work posted here runs on this object's game's main thread, at its next step.</summary>
    protected MainThreadWork MainThread => Loop.MainThread;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Removes an object and its subtree (see <see cref="GameObject.Destroy"/>).</summary>
    protected static void Destroy(GameObject? obj) => GameObject.Destroy(obj);

    /// <summary>Tells the host that something drawn has changed.</summary>
    protected void MarkChanged() => owner?.MarkChanged();

    /// <summary>Sets a field and marks the tree changed when the value differs.</summary>
    protected bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        MarkChanged();
        return true;
    }

    internal virtual void OnDestroyedInternal() { }

    /// <summary>The component is now in a frame loop (added to an object of one, or its object moved into one).</summary>
    internal virtual void JoinedLoop(FrameLoop loop) { }
}
