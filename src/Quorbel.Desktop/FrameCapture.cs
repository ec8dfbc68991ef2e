using Quorbel.Engine;
using Quorbel.Ui;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorbel.Desktop;

/// <summary>
/// Pictures of the window's frames: the screenshots written at the end of a frame, the pixels the
/// game reads back, and the layer check (--check-layers) that compares the frame drawn from the
/// still layer with the frame drawn as a whole.
/// </summary>
sealed class FrameCapture(FrameLoop engine, Renderer renderer, DesktopScreen screen, DesktopLog log, bool checkLayers)
{
    long layerChecks, layerMismatches, liveOverLayer;

    /// <summary>
    /// Called with the frame drawn and before it is shown: writes the screenshots the game asked for
    /// and the scripted ones (<paramref name="scriptedShot"/> after some seconds, <paramref name="framedShots"/>
    /// at this frame), and checks the layers when asked to.
    /// </summary>
    public void AtEndOfFrame(string? scriptedShot, IReadOnlyList<string>? framedShots = null)
    {
        var saved = new List<string>();
        foreach (var path in screen.TakeCaptures())
            if (SaveBackBuffer(path, keepOlder: true) is { } written) saved.Add(written);
        if (scriptedShot != null) SaveBackBuffer(scriptedShot, keepOlder: false);
        foreach (var path in framedShots ?? []) SaveBackBuffer(path, keepOlder: false);
        if (checkLayers) CheckLayers();
        // The player's own screenshots say where they went (the notice shows from the next frame).
        if (saved.Count > 0) Notice.Show(engine, $"Screenshot saved: {Path.GetFileName(saved[^1])}\nin {Path.GetDirectoryName(saved[^1])}", Notice.ShortSeconds);
    }

    /// <summary>The layer check's totals, for the log at the end of the run (null without --check-layers).</summary>
    public string? LayerSummary => checkLayers
        ? $"Layer check: {layerChecks} frames compared ({liveOverLayer} with live objects over the still layer), {layerMismatches} differed"
        : null;

    /// <summary>Writes the back buffer as a PNG; a game's screenshot never replaces an older file.</summary>
    string? SaveBackBuffer(string path, bool keepOlder)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (keepOlder) path = ScreenshotFiles.Unused(path, File.Exists);
            Rlgl.DrawRenderBatchActive();
            var image = BackBuffer();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            log.Write(ok ? $"Screenshot saved: {path}" : $"Screenshot not written: {path}");
            return ok ? path : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Write($"Screenshot not written: {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The window's back buffer at its own size. (The window library's own screen picture multiplies
    /// the window's size by the monitor's scale, which is larger than the buffer where the window is
    /// not scaled for it, as on Windows: the picture then held the frame in a corner and black around.)
    /// </summary>
    static unsafe Raylib_cs.Image BackBuffer()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        return new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Draws the frame twice into off-screen pictures, as shown (from the still layer) and as a
    /// whole, and logs a frame where the two differ. Both go to pictures of the same kind: the
    /// window's own buffer may round a blend differently.
    /// </summary>
    unsafe void CheckLayers()
    {
        var shown = DrawInto(() => renderer.DrawOverLayer(engine));
        var whole = DrawInto(() => renderer.Draw(engine));
        try
        {
            var a = new ReadOnlySpan<byte>(shown.Data, shown.Width * shown.Height * 4);
            var b = new ReadOnlySpan<byte>(whole.Data, whole.Width * whole.Height * 4);
            int differ = 0, first = -1;
            for (int i = 0; i < a.Length; i += 4)
            {
                if (a[i] == b[i] && a[i + 1] == b[i + 1] && a[i + 2] == b[i + 2]) continue;
                if (differ++ == 0) first = i;
            }
            layerChecks++;
            if (renderer.LiveOverLayer) liveOverLayer++;
            if (differ == 0) return;
            layerMismatches++;
            int x = first / 4 % shown.Width, y = first / 4 / shown.Width;
            log.Write($"Layer check: frame {engine.FrameCount} differs in {differ} pixels, first at {x},{y}: " +
                      $"{a[first]},{a[first + 1]},{a[first + 2]} drawn, {b[first]},{b[first + 1]},{b[first + 2]} as a whole");
        }
        finally
        {
            Raylib.UnloadImage(shown);
            Raylib.UnloadImage(whole);
        }
    }

    /// <summary>Draws into an off-screen picture of the game's size and reads it back (top row first, RGBA).</summary>
    Raylib_cs.Image DrawInto(Action draw)
    {
        var target = Raylib.LoadRenderTexture(screen.width, screen.height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            draw();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Draws the tree as it is now into an off-screen picture and returns a rectangle of it as RGB.</summary>
    public unsafe byte[] ReadPixels(int x, int y, int w, int h)
    {
        int sw = screen.width, sh = screen.height;
        engine.PrepareFrame();
        var image = DrawInto(() => renderer.Draw(engine));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var result = new byte[w * h * 3];
        var src = new ReadOnlySpan<byte>(image.Data, sw * sh * 3);
        for (int row = 0; row < h; row++)
            src.Slice(((y + row) * sw + x) * 3, w * 3).CopyTo(result.AsSpan(row * w * 3));
        Raylib.UnloadImage(image);
        return result;
    }
}
