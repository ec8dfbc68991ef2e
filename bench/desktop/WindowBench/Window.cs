using System.Globalization;
using System.Numerics;

namespace Quorbel.WindowBench;

/// <summary>A window on the display, driven with xdotool as a hand would.</summary>
sealed class Window
{
    readonly string id;

    public Window(string title)
    {
        for (int i = 0; ; i++)
        {
            try
            {
                id = Shell.Run("xdotool", "search", "--name", title).Split('\n')[0].Trim();
                if (id.Length > 0) return;
            }
            catch (InvalidOperationException) when (i < 50) { }
            Thread.Sleep(100);
        }
    }

    string S(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    public void Click(Vector2 at)
    {
        Shell.Run("xdotool", "mousemove", "--window", id, S(at.X), S(at.Y));
        Thread.Sleep(60);
        Shell.Run("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Shell.Run("xdotool", "mouseup", "1");
    }

    /// <summary>Moves the pointer to the window's corner, where it hovers over nothing.</summary>
    public void Park() => Shell.Run("xdotool", "mousemove", "--window", id, "2", "2");

    public void Type(string text) => Shell.Run("xdotool", "type", "--delay", "90", text);

    public void Key(string key) => Shell.Run("xdotool", "key", "--delay", "60", key);
}
