using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// Where objects are on the screen. Every root object is a canvas that covers the screen; its
/// <see cref="CanvasScaler"/> (if any) gives the factor from reference pixels to screen pixels.
/// The window's renderer and the engine's hit test both use these rectangles.
/// </summary>
public static class SceneLayout
{
    /// <summary>Screen pixels per reference pixel for the canvas at the root of this object.</summary>
    public static float CanvasScale(GameObject obj)
    {
        var root = obj.root;
        var (w, h) = ScreenSize(root);
        var scaler = root.GetComponent<CanvasScaler>();
        return scaler is null ? 1f : scaler.ScaleFor(w, h);
    }

    /// <summary>The object's rectangle in its parent's local space (reference pixels, y up).</summary>
    public static Rect RectInParent(GameObject obj)
    {
        Compute(obj, out var r, out _, out _);
        return r;
    }

    /// <summary>The object's rectangle on the screen in pixels (top-left origin, y down).</summary>
    public static Rect WorldRect(GameObject obj)
    {
        Compute(obj, out var r, out var a, out var s);
        var root = obj.root;
        float cs = CanvasScale(root);
        var (_, h) = ScreenSize(root);
        var lo = r.min;
        var hi = r.max;
        if (obj.parent is not null)
        {
            var pivot = r.min + r.size * obj.rect.pivot;
            var ls = obj.rect.localScale;
            lo = pivot + ls * (lo - pivot);
            hi = pivot + ls * (hi - pivot);
        }
        var p0 = a + s * lo;
        var p1 = a + s * hi;
        float x0 = MathF.Min(p0.X, p1.X) * cs, x1 = MathF.Max(p0.X, p1.X) * cs;
        float y0 = MathF.Min(p0.Y, p1.Y) * cs, y1 = MathF.Max(p0.Y, p1.Y) * cs;
        return new Rect(x0, h - y1, x1 - x0, y1 - y0);
    }

    /// <summary>The screen position (pixels, y down) of the object's pivot.</summary>
    public static Vector2 WorldPivot(GameObject obj)
    {
        Compute(obj, out var r, out var a, out var s);
        var root = obj.root;
        float cs = CanvasScale(root);
        var (_, h) = ScreenSize(root);
        var p = a + s * (r.min + r.size * obj.rect.pivot);
        return new Vector2(p.X * cs, h - p.Y * cs);
    }

    /// <summary>Screen pixels per local unit of this object, with the scales of all ancestors.</summary>
    public static Vector2 WorldScale(GameObject obj)
    {
        Compute(obj, out _, out _, out var s);
        // s maps the object's parent-space units; include its own scale for its contents.
        if (obj.parent is not null) s *= obj.rect.localScale;
        return s * CanvasScale(obj.root);
    }

    /// <summary>Converts a screen point (pixels, y down) to the local space of the object's children.</summary>
    public static Vector2 ScreenToLocal(GameObject obj, Vector2 screen)
    {
        Compute(obj, out var r, out var a, out var s);
        var root = obj.root;
        float cs = CanvasScale(root);
        var (_, h) = ScreenSize(root);
        var canvas = new Vector2(screen.X / cs, (h - screen.Y) / cs);
        var inParent = new Vector2(s.X == 0 ? 0 : (canvas.X - a.X) / s.X, s.Y == 0 ? 0 : (canvas.Y - a.Y) / s.Y);
        if (obj.parent is null) return inParent;
        var pivot = r.min + r.size * obj.rect.pivot;
        var ls = obj.rect.localScale;
        return new Vector2(ls.X == 0 ? 0 : pivot.X + (inParent.X - pivot.X) / ls.X, ls.Y == 0 ? 0 : pivot.Y + (inParent.Y - pivot.Y) / ls.Y);
    }

    /// <summary>
    /// rect: the object's rectangle in its parent's local space; (a, s): the map from that space to
    /// canvas space, canvas = a + s * p.
    /// </summary>
    static void Compute(GameObject obj, out Rect rect, out Vector2 a, out Vector2 s)
    {
        if (obj.parent is null)
        {
            var (w, h) = ScreenSize(obj);
            float cs = CanvasScale(obj);
            rect = new Rect(0, 0, w / cs, h / cs);
            a = Vector2.Zero;
            s = Vector2.One;
            return;
        }
        var parent = obj.parent;
        Compute(parent, out var pr, out var pa, out var ps);
        // The parent's own scale about its pivot maps its children's space into the parent's space.
        if (parent.parent is not null)
        {
            var ppivot = pr.min + pr.size * parent.rect.pivot;
            var pls = parent.rect.localScale;
            pa += ps * ppivot * (Vector2.One - pls);
            ps *= pls;
        }
        rect = obj.rect.ComputeRect(pr);
        a = pa;
        s = ps;
    }

    /// <summary>The size of the object's screen; an object outside any frame loop is laid out on the reference portrait screen.</summary>
    internal static (float w, float h) ScreenSize(GameObject obj) =>
        obj.engine?.screen is { } screen ? (Math.Max(1, screen.width), Math.Max(1, screen.height)) : (DetachedWidth, DetachedHeight);

    const float DetachedWidth = 1080, DetachedHeight = 1920;
}
