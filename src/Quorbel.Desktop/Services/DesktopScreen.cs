using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The window as the game sees it: the render area in pixels, the frame rate the game asks for, the
/// data folder, and pictures of the screen. Pixels are read by drawing the current tree off screen,
/// so a routine that waits for the end of the frame gets exactly the frame it is in.
/// </summary>
public sealed class DesktopScreen(string dataDirectory, Func<int, int, int, int, byte[]?> readPixels) : IScreen
{
    readonly List<string> captures = [];

    public int width { get; set; } = 1;
    public int height { get; set; } = 1;
    public int targetFrameRate { get; set; } = 60;
    public string dataFolder { get; } = dataDirectory;
    public float dpi { get; set; } = 96;

    /// <summary>Written at the end of the frame being drawn (after this step).</summary>
    public void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        lock (captures) captures.Add(path);
    }

    public bool HasPendingCaptures { get { lock (captures) return captures.Count > 0; } }

    public List<string> TakeCaptures()
    {
        lock (captures)
        {
            var list = captures.ToList();
            captures.Clear();
            return list;
        }
    }

    public byte[]? ReadScreenPixelsRgb(int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > width || y + h > height) return null;
        return readPixels(x, y, w, h);
    }
}
