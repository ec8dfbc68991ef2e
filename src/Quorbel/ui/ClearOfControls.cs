using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>
/// Keeps the card of a notice off every control that a click can reach: the card stays where its
/// notice puts it while that covers none, and otherwise moves up or down to the nearest height that
/// leaves them all free (above the button row of a panel, above the keyboard). It follows the scene
/// under it every frame, so a panel that opens or a scene that comes in is never covered either.
/// </summary>
public sealed class ClearOfControls : Behaviour
{
    /// <summary>Reference pixels kept free between the card and a control, and between the card and the screen's edge.</summary>
    public const float Gap = 16;
    const float Step = 4;

    GameObject card = null!;
    float home;

    /// <summary>Keeps <paramref name="card"/> (a child of the notice's canvas) clear of controls, starting now.</summary>
    public static void Keep(GameObject notice, GameObject card)
    {
        var keeper = notice.AddComponent<ClearOfControls>();
        keeper.card = card;
        keeper.home = card.rect.anchoredPosition.Y;
        keeper.Place();
    }

    protected override void Update() => Place();

    void Place()
    {
        var loop = gameObject.loop;
        if (loop is null || card is null || !card.activeInHierarchy) return;
        float scale = SceneLayout.CanvasScale(card);
        if (scale <= 0) return;
        var screen = SceneLayout.WorldRect(card.root);
        var now = SceneLayout.WorldRect(card);
        // Where the card is when it stands at its own place (screen y grows downwards).
        float homeTop = now.y + (card.rect.anchoredPosition.Y - home) * scale;
        float gap = Gap * scale;
        var blocked = ReachableControls(loop).Select(r => new Rect(r.x - gap, r.y - gap, r.width + 2 * gap, r.height + 2 * gap)).ToList();

        float Cover(float top)
        {
            float sum = 0;
            foreach (var b in blocked)
            {
                float w = MathF.Min(now.xMax, b.xMax) - MathF.Max(now.xMin, b.xMin);
                float h = MathF.Min(top + now.height, b.yMax) - MathF.Max(top, b.yMin);
                if (w > 0 && h > 0) sum += w * h;
            }
            return sum;
        }

        float highest = screen.yMin + gap, lowest = screen.yMax - gap - now.height;
        float best = homeTop, least = Cover(homeTop);
        float step = Step * scale;
        for (int k = 1; least > 0; k++)
        {
            float up = homeTop - k * step, down = homeTop + k * step;
            bool any = false;
            foreach (float top in new[] { up, down })
            {
                if (top < highest || top > lowest) continue;
                any = true;
                float c = Cover(top);
                if (c < least)
                {
                    least = c;
                    best = top;
                    if (c == 0) break;
                }
            }
            if (!any) break;
        }
        // Whole reference pixels, so that a scene that stays the same leaves the card where it is.
        float y = MathF.Round(home + (homeTop - best) / scale);
        var p = card.rect.anchoredPosition;
        if (p.Y != y) card.rect.anchoredPosition = new Vector2(p.X, y);
    }

    /// <summary>
    /// The screen rectangles of the controls a click can reach now: those that are the topmost
    /// target of the engine's hit test at their centre or at one of four points around it.
    /// </summary>
    static List<Rect> ReachableControls(FrameLoop loop)
    {
        var targets = new List<(Rect rect, Selectable? control)>();
        foreach (var root in loop.DrawRoots) Visit(root, null);

        var found = new List<Rect>();
        foreach (var control in targets.Select(t => t.control).OfType<Selectable>().Distinct())
        {
            var r = SceneLayout.WorldRect(control.gameObject);
            foreach (var (fx, fy) in Samples)
            {
                var point = new Vector2(r.x + fx * r.width, r.y + fy * r.height);
                var top = targets.FindLast(t => t.rect.Contains(point));
                if (top.control != control) continue;
                found.Add(r);
                break;
            }
        }
        return found;

        // The same targets as the engine's hit test, in drawing order, each with the control it belongs to.
        void Visit(GameObject o, Selectable? owner)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
            var own = o.GetComponent<Selectable>();
            owner = own ?? owner;
            if (own is not null || o.GetComponent<Image>() is { raycastTarget: true } || o.GetComponent<Text>() is { raycastTarget: true })
                targets.Add((SceneLayout.WorldRect(o), owner));
            foreach (var c in o.children) Visit(c, owner);
        }
    }

    static readonly (float, float)[] Samples = [(0.5f, 0.5f), (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f)];
}
