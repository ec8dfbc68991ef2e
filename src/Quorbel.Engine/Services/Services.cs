namespace Quorbel.Engine;

/// <summary>The window (or a headless stand-in).</summary>
public interface IScreen
{
    int width { get; }
    int height { get; }
    int targetFrameRate { get; set; }
    /// <summary>A folder for the game's own files; it exists.</summary>
    string dataFolder { get; }
    float dpi { get; }
    /// <summary>
    /// Saves a PNG of the screen as it looks at the end of the current frame, creating its folder;
    /// a file already there is never replaced (<see cref="ScreenshotFiles.Unused"/>).
    /// </summary>
    void CaptureScreenshot(string path);
    /// <summary>
    /// RGB bytes of a screen rectangle, rows from the top down, 3 bytes per pixel; null when the
    /// rectangle is not inside the screen or nothing has been drawn yet.
    /// </summary>
    byte[]? ReadScreenPixelsRgb(int x, int y, int w, int h);
}

public interface IAudio
{
    void Play(string clip);
}

public interface IHaptics
{
    void LightTap();
}

public enum AdResult { Completed, Skipped, Failed }

public interface IAdverts
{
    void Load(string placement);
    bool IsLoaded(string placement);
    /// <summary>Shows the advert; <paramref name="done"/> is called on the main thread when it closes.</summary>
    void Show(string placement, Action<AdResult> done);
    void ShowBanner(string placement);
    void HideBanner(string placement);
}

public interface IAnalytics
{
    void LogEvent(string name, string parameter, int value);
}

public interface IReviewPrompt
{
    /// <summary>Prepares the review flow; the callback (main thread) says whether it can be launched.</summary>
    void RequestReview(Action<bool> flowReady);
    void LaunchReview();
}

public interface IShareSheet
{
    void ShareText(string text, string link);
    void ShareFile(string path, string mime);
}

public interface IDeepLinks
{
    /// <summary>A link was opened with the game. Raised on the main thread.</summary>
    event Action<string>? LinkReceived;
    /// <summary>Shortens a link; the callback gets the short link or an error text. It may come from another thread.</summary>
    void MakeShortLink(string longUrl, Action<string?, string?> done);
}

public enum DeviceKind { Desktop, Android, IPhone }

/// <summary>What the game asks of the device it runs on: the frame rate, its data folder, its kind.</summary>
public sealed class Device(Func<IScreen> screen)
{
    public int targetFrameRate
    {
        get => screen().targetFrameRate;
        set => screen().targetFrameRate = value;
    }

    public string dataFolder => screen().dataFolder;
    public DeviceKind kind { get; set; } = DeviceKind.Desktop;
}

/// <summary>Services that do nothing, installed until a host provides real ones.</summary>
internal static class Silent
{
    internal sealed class NoScreen : IScreen
    {
        public int width => 1080;
        public int height => 1920;
        public int targetFrameRate { get; set; } = 60;
        /// <summary>A name only: the silent file store keeps what is written there in memory.</summary>
        public string dataFolder => MemoryFileStore.Root;
        public float dpi => 96;
        public void CaptureScreenshot(string path) { }
        public byte[]? ReadScreenPixelsRgb(int x, int y, int w, int h) => null;
    }

    internal sealed class NoAudio : IAudio { public void Play(string clip) { } }
    internal sealed class NoHaptics : IHaptics { public void LightTap() { } }

    internal sealed class NoAdverts(MainThreadWork mainThread) : IAdverts
    {
        public void Load(string placement) { }
        public bool IsLoaded(string placement) => false;
        public void Show(string placement, Action<AdResult> done) => mainThread.Post(() => done(AdResult.Failed));
        public void ShowBanner(string placement) { }
        public void HideBanner(string placement) { }
    }

    internal sealed class NoAnalytics : IAnalytics { public void LogEvent(string name, string parameter, int value) { } }

    internal sealed class NoReview(MainThreadWork mainThread) : IReviewPrompt
    {
        public void RequestReview(Action<bool> flowReady) => mainThread.Post(() => flowReady(false));
        public void LaunchReview() { }
    }

    internal sealed class NoShare : IShareSheet
    {
        public void ShareText(string text, string link) { }
        public void ShareFile(string path, string mime) { }
    }

    internal sealed class NoDeepLinks : IDeepLinks
    {
        public event Action<string>? LinkReceived { add { } remove { } }
        public void MakeShortLink(string longUrl, Action<string?, string?> done) => done(null, "Short links are not available");
    }

    internal sealed class NoWeb : IWebClient
    {
        public void Send(WebRequest request) => request.Complete(WebResponse.NetworkError("No network client installed"));
    }
}
