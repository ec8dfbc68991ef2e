namespace Quorbel.Engine;

/// <summary>
/// How a button under a press that has not been released yet looks: a little smaller and a little
/// darker. The one place this is decided; the window draws it, and state dumps name it.
/// </summary>
public static class PressFeedback
{
    /// <summary>The scale of a pressed button about its pivot.</summary>
    public const float Scale = 0.96f;
    /// <summary>What a pressed button's tint is multiplied by (alpha kept).</summary>
    public const float Shade = 0.92f;

    /// <summary>Whether the object is drawn pressed: it is the pressed control, a usable button.</summary>
    public static bool Shows(FrameLoop loop, GameObject o) =>
        loop.PressedObject == o && o.GetComponent<Button>() is { } b && b.IsInteractable();

    /// <summary>The tint of a pressed button.</summary>
    public static Color Tint(Color c) => new(c.r * Shade, c.g * Shade, c.b * Shade, c.a);
}
