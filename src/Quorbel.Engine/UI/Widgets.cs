namespace Quorbel.Engine;

/// <summary>
/// The widgets' share of a frame loop: clicks, focus and typing (<see cref="InputDispatch"/>), tweens
/// and clip clocks (<see cref="Motion"/>) and the layout groups. It joins its loop the first time a
/// widget there needs it (a control or layout group is added, a tween or clip starts, a host asks).
/// </summary>
public sealed class Widgets : IFramePhases
{
    readonly FrameLoop loop;
    bool caretBefore;

    Widgets(FrameLoop loop)
    {
        this.loop = loop;
        Dispatch = new InputDispatch(loop);
        Motion = new Motion(loop);
    }

    /// <summary>The widgets of the loop, joined to it on first use.</summary>
    public static Widgets Of(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.Part(l => new Widgets(l));
    }

    internal InputDispatch Dispatch { get; }
    internal Motion Motion { get; }

    /// <summary>A clip started: the animation player and the clip name.</summary>
    public event Action<Animation, string>? AnimationPlayed;

    internal void ClipStarted(Animation a, string clip)
    {
        Motion.ClipStarted(a);
        loop.Guard(() => AnimationPlayed?.Invoke(a, clip), "AnimationPlayed");
    }

    void IFramePhases.BeginFrame() => caretBefore = Dispatch.Focused?.caretVisible ?? false;

    InputSnapshot IFramePhases.ApplyInput(InputSnapshot input) => Dispatch.Apply(input);

    void IFramePhases.RunMotion()
    {
        Motion.RunTweens();
        Motion.RunClips();
    }

    void IFramePhases.Layout()
    {
        foreach (var root in loop.DrawRoots)
            foreach (var o in root.SelfAndDescendants())
                if (o.GetComponent<LayoutGroup>() is { } g && o.activeInHierarchy)
                    loop.Guard(g.Rebuild, "Layout");
    }

    void IFramePhases.EndFrame()
    {
        // The caret blinks by frame time: a frame that turned it on or off is drawn again.
        if (Dispatch.Focused is { } f && f.caretVisible != caretBefore) loop.MarkChanged();
    }

    bool IFramePhases.IsAnimating => Motion.IsAnimating;

    double IFramePhases.NextWake() => Math.Min(Motion.NextTweenStart(), Dispatch.NextCaretBlink());

    void IFramePhases.Forget(IReadOnlySet<GameObject> objects) => Dispatch.ForgetObjects(objects);

    void IFramePhases.SceneEnded() => Dispatch.ReleasePress();

    void IFramePhases.Clear()
    {
        Motion.Clear();
        Dispatch.Reset();
    }
}
