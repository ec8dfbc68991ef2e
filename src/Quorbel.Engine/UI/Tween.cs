using System.Numerics;

namespace Quorbel.Engine;

public enum EaseType { Linear, InOutCubic, InCubic, OutCubic, InOutQuad, InQuad, OutQuad }

/// <summary>
/// A timed change of position, scale or alpha of an object, evaluated against the frame clock.
/// The start value is taken when the tween begins (after its delay). Ends with the object or scene.
/// </summary>
public sealed class Tween
{
    enum Kind { Move, Scale, Alpha }

    readonly Kind kind;
    readonly Vector2 to;
    Vector2 from;
    bool begun;

    Tween(GameObject target, Kind kind, Vector2 to, float duration, double startTime)
    {
        this.target = target;
        this.kind = kind;
        this.to = to;
        this.duration = Math.Max(0, duration);
        this.startTime = startTime;
    }

    public GameObject target { get; }
    public float duration { get; }
    public double startTime { get; }
    public EaseType ease { get; private set; } = EaseType.InOutCubic;
    internal Action? onComplete;

    /// <summary>Moves rect.anchoredPosition to <paramref name="to"/>.</summary>
    public static Tween Move(GameObject obj, Vector2 to, float duration, float delay = 0) => Start(obj, Kind.Move, to, duration, delay);

    /// <summary>Changes rect.localScale to <paramref name="to"/>.</summary>
    public static Tween Scale(GameObject obj, Vector2 to, float duration, float delay = 0) => Start(obj, Kind.Scale, to, duration, delay);

    /// <summary>Fades the object's <see cref="CanvasGroup"/> (added when missing) to <paramref name="to"/>.</summary>
    public static Tween Alpha(GameObject obj, float to, float duration, float delay = 0)
    {
        if (obj.GetComponent<CanvasGroup>() is null) obj.AddComponent<CanvasGroup>();
        return Start(obj, Kind.Alpha, new Vector2(to, 0), duration, delay);
    }

    /// <summary>Ends every tween of the object where it stands.</summary>
    public static void Cancel(GameObject obj)
    {
        if (obj.engine is { } e) e.Widgets.Motion.CancelTweens(obj);
    }

    public static bool IsTweening(GameObject obj) => obj.engine?.Widgets.Motion.HasTween(obj) ?? false;

    public Tween SetEase(EaseType e) { ease = e; return this; }
    public Tween SetOnComplete(Action done) { onComplete = done; return this; }

    static Tween Start(GameObject obj, Kind kind, Vector2 to, float duration, float delay)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var engine = obj.engine;
        var t = new Tween(obj, kind, to, duration, (engine?.Clock ?? 0) + Math.Max(0, delay));
        if (engine is null) t.Apply(double.PositiveInfinity);
        else engine.Widgets.Motion.AddTween(t);
        return t;
    }

    /// <summary>Applies the value at the time; true when finished.</summary>
    internal bool Apply(double now)
    {
        if (!begun)
        {
            begun = true;
            from = kind switch
            {
                Kind.Move => target.rect.anchoredPosition,
                Kind.Scale => target.rect.localScale,
                _ => new Vector2(target.GetComponent<CanvasGroup>()?.alpha ?? 1, 0),
            };
        }
        float u = duration <= 0 ? 1 : (float)Math.Clamp((now - startTime) / duration, 0, 1);
        float e = u >= 1 ? 1 : Evaluate(ease, u);
        var v = Vector2.Lerp(from, to, e);
        switch (kind)
        {
            case Kind.Move: target.rect.anchoredPosition = u >= 1 ? to : v; break;
            case Kind.Scale: target.rect.localScale = u >= 1 ? to : v; break;
            default:
                if (target.GetComponent<CanvasGroup>() is { } g) g.alpha = u >= 1 ? to.X : v.X;
                break;
        }
        return u >= 1;
    }

    static float Evaluate(EaseType e, float u) => e switch
    {
        EaseType.Linear => u,
        EaseType.InCubic => Ease.InCubic(u),
        EaseType.OutCubic => Ease.OutCubic(u),
        EaseType.InOutQuad => Ease.InOutQuad(u),
        EaseType.InQuad => Ease.InQuad(u),
        EaseType.OutQuad => Ease.OutQuad(u),
        _ => Ease.InOutCubic(u),
    };
}
