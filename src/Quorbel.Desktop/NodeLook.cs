using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// How an object and its subtree are drawn this frame: the alpha (its parents', its canvas group's
/// and its clip's), and the clip's scale and offset about the pivot with the pressed-button scale
/// and the object's rotation. Worked out in this one place for the walk that finds the live objects
/// and for the walk that draws.
/// </summary>
readonly struct NodeLook
{
    public float Alpha { get; }
    public bool Pressed { get; }
    readonly Vector2 scale, offset;
    readonly float rotation;

    NodeLook(float alpha, bool pressed, Vector2 scale, Vector2 offset, float rotation)
    {
        Alpha = alpha;
        Pressed = pressed;
        this.scale = scale;
        this.offset = offset;
        this.rotation = rotation;
    }

    /// <summary>The look of <paramref name="o"/> under a parent of <paramref name="alpha"/>; false when it draws nothing (inactive or invisible).</summary>
    public static bool TryOf(GameObject o, FrameLoop engine, float alpha, out NodeLook look)
    {
        look = default;
        if (!o.activeSelf) return false;
        if (o.GetComponent<CanvasGroup>() is { } group) alpha *= group.alpha;
        var clip = ClipValues.Identity;
        if (o.GetComponent<Animation>() is { currentClip: not null } anim) clip = anim.Sample();
        alpha *= clip.alpha;
        if (alpha <= 0.002f) return false;
        bool pressed = PressFeedback.Shows(engine, o);
        var scale = pressed ? clip.scale * PressFeedback.Scale : clip.scale;
        look = new NodeLook(alpha, pressed, scale, clip.offset, o.rect.localRotation);
        return true;
    }

    /// <summary>Whether the subtree is moved at all (scaled, shifted or turned).</summary>
    public bool Transformed => scale != Vector2.One || offset != Vector2.Zero || rotation != 0;

    /// <summary>The move of the subtree as a matrix (pixels of the screen).</summary>
    public Matrix3x2 Matrix(GameObject o)
    {
        var (pivot, shift) = PivotAndShift(o);
        return Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(scale) *
               Matrix3x2.CreateRotation(-rotation * MathF.PI / 180) * Matrix3x2.CreateTranslation(pivot + shift);
    }

    /// <summary>Pushes the move of the subtree on Raylib's matrix stack (pop it after the subtree).</summary>
    public void Push(GameObject o)
    {
        var (pivot, shift) = PivotAndShift(o);
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X + shift.X, pivot.Y + shift.Y, 0);
        if (rotation != 0) Rlgl.Rotatef(-rotation, 0, 0, 1);
        Rlgl.Scalef(scale.X, scale.Y, 1);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
    }

    (Vector2 pivot, Vector2 shift) PivotAndShift(GameObject o)
    {
        float cs = SceneLayout.CanvasScale(o);
        return (SceneLayout.WorldPivot(o), new Vector2(offset.X * cs, -offset.Y * cs));
    }
}
