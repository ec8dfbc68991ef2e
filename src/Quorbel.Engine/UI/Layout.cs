using System.Numerics;

namespace Quorbel.Engine;

public enum LayoutKind { Horizontal, Vertical, Grid }

/// <summary>
/// Places the active children in a row, a column or a grid inside the object's rectangle.
/// The engine rebuilds groups before a frame is drawn whenever the tree changed.
/// </summary>
public sealed class LayoutGroup : Component
{
    LayoutKind layout = LayoutKind.Vertical;
    float gap;
    Vector2 gridGap;
    Padding pad;
    Vector2 cell = new(100, 100);
    TextAnchor align = TextAnchor.UpperLeft;
    bool control;
    int columns;

    public LayoutKind kind { get => layout; set => Set(ref layout, value); }
    /// <summary>Space between children (both directions of a grid unless <see cref="gridSpacing"/> is set).</summary>
    public float spacing { get => gap; set => Set(ref gap, value); }
    /// <summary>Horizontal and vertical space between grid cells; zero means <see cref="spacing"/>.</summary>
    public Vector2 gridSpacing { get => gridGap; set => Set(ref gridGap, value); }
    public Padding padding { get => pad; set => Set(ref pad, value); }
    public Vector2 cellSize { get => cell; set => Set(ref cell, value); }
    public TextAnchor childAlignment { get => align; set => Set(ref align, value); }
    /// <summary>Rows and columns: children share the free length and fill the cross direction.</summary>
    public bool controlChildSize { get => control; set => Set(ref control, value); }
    /// <summary>Grid: fixed number of columns; 0 fits as many as the width allows.</summary>
    public int constraintCount { get => columns; set => Set(ref columns, Math.Max(0, value)); }

    // The loop's widgets lay the group out before each drawing of a changed tree.
    internal override void JoinedLoop(FrameLoop loop) => _ = loop.Widgets;

    /// <summary>Positions the active children now.</summary>
    public void Rebuild()
    {
        var kids = gameObject.children.Where(c => c.activeSelf && c.GetComponent<LayoutIgnore>() is null).ToList();
        var r = rect.rectInParent;
        float w = r.width - pad.horizontal, h = r.height - pad.vertical;
        var frac = align.Fraction();
        switch (layout)
        {
            case LayoutKind.Horizontal:
            {
                var sizes = kids.Select(k => control ? new Vector2((w - gap * (kids.Count - 1)) / Math.Max(1, kids.Count), h) : k.rect.sizeDelta).ToList();
                float total = sizes.Sum(s => s.X) + gap * Math.Max(0, kids.Count - 1);
                float x = pad.left + (w - total) * frac.X;
                for (int i = 0; i < kids.Count; i++)
                {
                    float y = pad.top + (h - sizes[i].Y) * frac.Y;
                    Place(kids[i], x, y, sizes[i]);
                    x += sizes[i].X + gap;
                }
                break;
            }
            case LayoutKind.Vertical:
            {
                var sizes = kids.Select(k => control ? new Vector2(w, (h - gap * (kids.Count - 1)) / Math.Max(1, kids.Count)) : k.rect.sizeDelta).ToList();
                float total = sizes.Sum(s => s.Y) + gap * Math.Max(0, kids.Count - 1);
                float y = pad.top + (h - total) * frac.Y;
                for (int i = 0; i < kids.Count; i++)
                {
                    float x = pad.left + (w - sizes[i].X) * frac.X;
                    Place(kids[i], x, y, sizes[i]);
                    y += sizes[i].Y + gap;
                }
                break;
            }
            default:
            {
                var sp = gridGap == Vector2.Zero ? new Vector2(gap, gap) : gridGap;
                int cols = columns > 0 ? columns : Math.Max(1, (int)MathF.Floor((w + sp.X) / MathF.Max(1, cell.X + sp.X)));
                int rows = (kids.Count + cols - 1) / cols;
                int usedCols = Math.Min(cols, Math.Max(1, kids.Count));
                float totalW = usedCols * cell.X + (usedCols - 1) * sp.X;
                float totalH = rows * cell.Y + Math.Max(0, rows - 1) * sp.Y;
                float x0 = pad.left + (w - totalW) * frac.X, y0 = pad.top + (h - totalH) * frac.Y;
                for (int i = 0; i < kids.Count; i++)
                    Place(kids[i], x0 + i % cols * (cell.X + sp.X), y0 + i / cols * (cell.Y + sp.Y), cell);
                break;
            }
        }
    }

    /// <summary>Places a child with its top-left corner at (x, y) from the group's top-left, y down.</summary>
    static void Place(GameObject child, float x, float y, Vector2 size)
    {
        var rt = child.rect;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(0, 1);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(x + rt.pivot.X * size.X, -(y + (1 - rt.pivot.Y) * size.Y));
    }
}

/// <summary>Marks a child that its parent's layout group leaves where it is.</summary>
public sealed class LayoutIgnore : Component { }

public static class Layouts
{
    /// <summary>Rebuilds the layout groups of the object and of its active subtree, outer groups first.</summary>
    public static void RebuildNow(Placement rt)
    {
        foreach (var o in rt.gameObject.SelfAndDescendants())
            if (o.activeInHierarchy && o.GetComponent<LayoutGroup>() is { } g) g.Rebuild();
    }

    /// <summary>Asks for a rebuild before the next frame is drawn.</summary>
    public static void MarkForRebuild(Placement rt) => rt.gameObject.MarkChanged();
}
