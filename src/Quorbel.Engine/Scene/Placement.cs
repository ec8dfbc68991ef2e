using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// Position and size of an object relative to its parent's rectangle, with anchors and a pivot.
/// Local space has y pointing up, in reference pixels of the root canvas.
/// </summary>
public sealed class Placement : Component
{
    Vector2 aMin = new(0.5f, 0.5f), aMax = new(0.5f, 0.5f), piv = new(0.5f, 0.5f);
    Vector2 pos, size = new(100, 100), scale = Vector2.One;
    float rotation;

    public Vector2 anchorMin { get => aMin; set => Set(ref aMin, value); }
    public Vector2 anchorMax { get => aMax; set => Set(ref aMax, value); }
    public Vector2 pivot { get => piv; set => Set(ref piv, value); }
    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition { get => pos; set => Set(ref pos, value); }
    /// <summary>Size added to the distance between the anchors.</summary>
    public Vector2 sizeDelta { get => size; set => Set(ref size, value); }
    public Vector2 localScale { get => scale; set => Set(ref scale, value); }
    /// <summary>Rotation about the pivot in degrees, counter-clockwise. Drawn only; hit tests ignore it.</summary>
    public float localRotation { get => rotation; set => Set(ref rotation, value); }

    public Placement? parentRect => gameObject.parent?.rect;

    /// <summary>Stretches the object over its parent's whole rectangle.</summary>
    public void SetFill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>Sets fixed anchors at one point of the parent, with a size and position.</summary>
    public void SetAnchored(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? new(0.5f, 0.5f);
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>
    /// This object's rectangle in its parent's local space (same coordinates as
    /// <paramref name="parentRect"/>), before its own scale is applied.
    /// </summary>
    public Rect ComputeRect(Rect parentRect)
    {
        var pMin = parentRect.min;
        var pSize = parentRect.size;
        var lo = pMin + aMin * pSize;
        var hi = pMin + aMax * pSize;
        var sz = hi - lo + size;
        var pivotPos = lo + (hi - lo) * piv + pos;
        var min = pivotPos - sz * piv;
        return new Rect(min.X, min.Y, sz.X, sz.Y);
    }

    /// <summary>The rectangle in the parent's space (root objects: the canvas rectangle).</summary>
    public Rect rectInParent => SceneLayout.RectInParent(gameObject);

    /// <summary>The rectangle relative to the own pivot, like the rect of a rectangle transform.</summary>
    public new Rect rect
    {
        get
        {
            var r = rectInParent;
            return new Rect(-piv.X * r.width, -piv.Y * r.height, r.width, r.height);
        }
    }

    public float width => rectInParent.width;
    public float height => rectInParent.height;

    /// <summary>
    /// Position of the pivot relative to the parent's pivot (the local position of a transform).
    /// Setting it moves <see cref="anchoredPosition"/> accordingly.
    /// </summary>
    public Vector2 localPosition
    {
        get => AnchorReference() + pos;
        set => anchoredPosition = value - AnchorReference();
    }

    Vector2 AnchorReference()
    {
        var parent = gameObject.parent;
        if (parent is null) return Vector2.Zero;
        var pr = SceneLayout.RectInParent(parent);
        var ppiv = parent.rect.piv;
        var local = new Rect(-ppiv.X * pr.width, -ppiv.Y * pr.height, pr.width, pr.height);
        var lo = local.min + aMin * local.size;
        var hi = local.min + aMax * local.size;
        return lo + (hi - lo) * piv;
    }

    /// <summary>The rectangle on the screen in pixels (top-left origin, y down).</summary>
    public Rect WorldRect => SceneLayout.WorldRect(gameObject);

    /// <summary>Total scale from reference pixels of this object to screen pixels.</summary>
    public Vector2 WorldScale => SceneLayout.WorldScale(gameObject);
}
