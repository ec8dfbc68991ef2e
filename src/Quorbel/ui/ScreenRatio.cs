using System.Globalization;
using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>
/// The rule every main scene applies when it starts: the screen's height over its width goes to the
/// log, and a screen flatter than 1.5 gets the reference resolution 1000 x 600.
/// </summary>
public static class ScreenRatio
{
    public static void Apply(CanvasScaler canvasScaler)
    {
        ArgumentNullException.ThrowIfNull(canvasScaler);
        var loop = canvasScaler.gameObject.loop;
        if (loop is null) return;
        float ratio = (float)loop.screen.height / loop.screen.width;
        loop.Services.Log.Write(ratio.ToString(CultureInfo.InvariantCulture));
        if (ratio < 1.5f) canvasScaler.referenceResolution = new Vector2(1000, 600);
    }
}
