using System.Diagnostics;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// Everything the open window runs on, made whole by <see cref="DesktopStart"/> and handed to the
/// loop; disposing it saves the game and closes the window.
/// </summary>
sealed class DesktopParts : IDisposable
{
    /// <summary>The window's own clock (host time of the loop), running since the start.</summary>
    public required Stopwatch Clock { get; init; }
    public required DesktopLog Log { get; init; }
    public required FrameLoop Engine { get; init; }
    /// <summary>The turn shared with the headless host; on --fixed-step it carries the virtual clock.</summary>
    public required HostLoop Turn { get; init; }
    public required DesktopScreen Screen { get; init; }
    public required Renderer Renderer { get; init; }
    public required TextureCache Textures { get; init; }
    public required FontCache Fonts { get; init; }
    public required FrameCapture Capture { get; init; }
    public required DesktopAudio Audio { get; init; }
    public required DesktopDeepLinks Links { get; init; }
    public required LazyWebClient Web { get; init; }
    /// <summary>The game's own tournament service, when no address is configured (made on the first online request).</summary>
    public required LazyOwnService? EmbeddedService { get; init; }
    /// <summary>The saved game (null when the game plays on defaults kept in memory only).</summary>
    public required SqlitePreferenceStore? Prefs { get; init; }
    /// <summary>Why the game cannot start (then only the screen that says so is shown), or null.</summary>
    public required string? StartProblem { get; init; }
    /// <summary>Whether the window opened (when not, the parts are only taken apart).</summary>
    public required bool WindowOpen { get; init; }
    /// <summary>Keeps the window's place for the next start (null when --size gave the size).</summary>
    public WindowMemory? Memory { get; init; }

    /// <summary>Decodes the pictures and rasterises the type that the scene as it is now draws.</summary>
    public void PrepareDrawing() => PrepareDrawing(Engine, Textures, Fonts);

    public static void PrepareDrawing(FrameLoop engine, TextureCache textures, FontCache fonts)
    {
        engine.PrepareFrame();
        var sprites = new List<string>();
        var layers = new List<string>();
        var texts = new List<(bool, float, string)>();
        Renderer.Needs(engine, sprites, layers, texts);
        Parallel.Invoke(() => textures.Prepare(sprites, layers), () => fonts.Prepare(texts));
    }

    /// <summary>Uploads pictures and type as the workers finish them, so few decoded pictures wait in memory at once.</summary>
    public void UploadWhileDecoding(Task decoding) => UploadWhileDecoding(decoding, Textures, Fonts);

    public static void UploadWhileDecoding(Task decoding, TextureCache textures, FontCache fonts)
    {
        while (!decoding.Wait(1))
        {
            textures.UploadReady();
            fonts.UploadReady();
        }
        decoding.GetAwaiter().GetResult();
        textures.UploadReady();
        fonts.UploadReady();
    }

    public void Dispose()
    {
        try { Engine.Shutdown(); } catch (Exception e) { Log.Write($"Shutdown: {e.Message}"); }
        Prefs?.Dispose(); // saves what is buffered
        Audio.Dispose();
        Renderer.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        EmbeddedService?.Dispose();
        Web.Dispose();
        if (WindowOpen)
        {
            Memory?.Save();
            Raylib.CloseWindow();
        }
    }
}
