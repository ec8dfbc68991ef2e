using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// Scales the root canvas: factor = min(screen width / reference width, screen height / reference
/// height), so the whole reference layout stays visible.
/// </summary>
public sealed class CanvasScaler : Component
{
    Vector2 reference = new(1080, 1920);

    public Vector2 referenceResolution { get => reference; set => Set(ref reference, value); }

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1;
        float s = MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
        return s > 0 ? s : 1;
    }

    public float scaleFactor
    {
        get
        {
            var (w, h) = SceneLayout.ScreenSize(gameObject);
            return ScaleFor(w, h);
        }
    }
}
