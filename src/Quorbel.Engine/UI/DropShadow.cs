using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// A soft shadow drawn behind the rounded rectangle of the <see cref="Image"/> on the same object,
/// with the image's corner radius.
/// </summary>
public sealed class DropShadow : Component
{
    Color tint = new(0, 0, 0, 0.25f);
    Vector2 shift = new(0, -8);
    float blur = 24;

    public Color color { get => tint; set => Set(ref tint, value); }
    /// <summary>Offset in reference pixels, y up (the default drops the shadow 8 px below).</summary>
    public Vector2 offset { get => shift; set => Set(ref shift, value); }
    /// <summary>Width of the soft edge in reference pixels.</summary>
    public float softness { get => blur; set => Set(ref blur, Math.Max(0, value)); }
}
