namespace Quorbel.Engine;

/// <summary>
/// Work that a part above the loop adds to each frame (the widgets: clicks, focus and typing, tweens
/// and clips, layout). The loop knows its parts only by this: it calls each at its point of
/// <see cref="FrameLoop.Step"/> and tells it what happened to the tree. A part joins its loop with
/// <see cref="FrameLoop.Part{T}"/> the first time something of it is used there.
/// </summary>
public interface IFramePhases
{
    /// <summary>The frame began: its clock has moved, nothing has run yet.</summary>
    void BeginFrame();

    /// <summary>Takes the frame's input before Start and Update; returns what the scripts still see of it.</summary>
    InputSnapshot ApplyInput(InputSnapshot input);

    /// <summary>Moves what runs by frame time, after the routines.</summary>
    void RunMotion();

    /// <summary>Brings the tree's layout up to date (the tree changed since the last time).</summary>
    void Layout();

    /// <summary>The frame's work is done and the pending scene is loaded.</summary>
    void EndFrame();

    /// <summary>Whether something moves from frame to frame (the next frame has work).</summary>
    bool IsAnimating { get; }

    /// <summary>The frame time of the part's next due work; infinity when it has none.</summary>
    double NextWake();

    /// <summary>The objects were deactivated.</summary>
    void Forget(IReadOnlySet<GameObject> objects);

    /// <summary>A scene ended (its objects are gone or kept).</summary>
    void SceneEnded();

    /// <summary>The loop shut down: the part forgets everything.</summary>
    void Clear();
}

public sealed partial class FrameLoop
{
    readonly List<IFramePhases> parts = [];

    /// <summary>The loop's part of the type, made (and from then on called each frame) the first time it is asked for.</summary>
    public T Part<T>(Func<FrameLoop, T> make) where T : class, IFramePhases
    {
        ArgumentNullException.ThrowIfNull(make);
        foreach (var p in parts)
            if (p is T found) return found;
        var part = make(this);
        parts.Add(part);
        return part;
    }
}
