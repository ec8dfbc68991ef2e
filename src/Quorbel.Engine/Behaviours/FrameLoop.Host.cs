namespace Quorbel.Engine;

/// <summary>What a host reads and does between frames: the drawing state, errors, shutdown.</summary>
public sealed partial class FrameLoop
{
    readonly List<Exception> errors = [];
    int consumedVersion = -1;
    bool layoutDirty = true;

    // ---------------------------------------------------------------- drawing

    /// <summary>Increases whenever anything that is drawn changes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Increases whenever the tree changes; a playing clip moving on in its time leaves it as it is
    /// (the window keeps what is still from one such change to the next).
    /// </summary>
    public int TreeVersion { get; private set; }

    /// <summary>True once per change of <see cref="Version"/>: whether the window must redraw.</summary>
    public bool ConsumeChanged()
    {
        if (consumedVersion == Version) return false;
        consumedVersion = Version;
        return true;
    }

    public void MarkChanged()
    {
        Version++;
        TreeVersion++;
        layoutDirty = true;
    }

    /// <summary>A playing clip moved on: the frame looks different, the tree and its layout are as they were.</summary>
    internal void MarkClipMoved() => Version++;

    /// <summary>The roots to draw, back to front: the active scene, then the kept objects.</summary>
    public IEnumerable<GameObject> DrawRoots => ActiveScene.roots.Concat(PersistentScene.roots).ToList();

    /// <summary>Brings the layout up to date when the tree changed (the parts lay it out); the window calls it before drawing.</summary>
    public void PrepareFrame()
    {
        if (!layoutDirty) return;
        for (int i = 0; i < parts.Count; i++) parts[i].Layout();
        layoutDirty = false;
    }

    // ---------------------------------------------------------------- errors

    /// <summary>Exceptions thrown by behaviours, listeners and routines; each is also logged.</summary>
    public IReadOnlyList<Exception> Errors => errors;

    public List<Exception> TakeErrors()
    {
        var e = errors.ToList();
        errors.Clear();
        return e;
    }

    /// <summary>Runs game code; an exception is logged and kept in <see cref="Errors"/> instead of ending the frame.</summary>
    internal void Guard(Action action, string where)
    {
        try { action(); }
        catch (Exception e) { Report(e, where); }
    }

    internal void Report(Exception e, string where)
    {
        errors.Add(e);
        services.Log.Write($"{where}: {e}");
    }

    /// <summary>Destroys everything, the kept objects too; the loop stays usable.</summary>
    public void Shutdown()
    {
        EndScene(ActiveScene, keepPersistent: false);
        EndScene(PersistentScene, keepPersistent: false);
        Calls.Clear();
        Routines.Clear();
        foreach (var p in parts) p.Clear();
    }
}
