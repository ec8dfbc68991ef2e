using RColor = Raylib_cs.Color;

namespace Quorbel.Desktop;

/// <summary>
/// Where the game's screen lies in the window. The scenes are laid out for a portrait phone screen,
/// so a window wider than two thirds of its height shows them as a centred portrait column of that
/// proportion (height = 1.5 x width) with a backdrop beside it; a taller window is used whole.
/// </summary>
public readonly record struct GameViewport(int X, int Y, int Width, int Height, bool IsFullWindow)
{
    /// <summary>The narrowest proportion of the game's screen, as height divided by width.</summary>
    public const float MinRatio = 1.5f;

    public static readonly RColor Backdrop = new(23, 34, 45, 255);

    public static GameViewport For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if (h >= w * MinRatio) return new(0, 0, w, h, true);
        int columnWidth = Math.Max(1, (int)MathF.Floor(h / MinRatio));
        return new((w - columnWidth) / 2, 0, columnWidth, h, false);
    }
}
