namespace Quorbel.Engine.Testing;

/// <summary>A screen of a settable size that draws nothing; its pixels are a flat colour.</summary>
public sealed class HeadlessScreen : IScreen
{
    readonly List<string> shots = [];
    readonly IFileStore files;

    /// <param name="files">Where screenshots are written (its game's file service).</param>
    public HeadlessScreen(IFileStore files, int width = 1080, int height = 1920, string? dataFolder = null)
    {
        this.files = files ?? throw new ArgumentNullException(nameof(files));
        this.width = width;
        this.height = height;
#pragma warning disable RS0030 // the headless screen owns the temporary data folder of a test
        this.dataFolder = dataFolder ?? Directory.CreateTempSubdirectory("headless-host-").FullName;
#pragma warning restore RS0030
    }

    public int width { get; set; }
    public int height { get; set; }
    public int targetFrameRate { get; set; } = -1;
    public string dataFolder { get; set; }
    public float dpi { get; set; } = 96;
    /// <summary>The colour every pixel reads as.</summary>
    public Color fill { get; set; } = Color.white;
    public IReadOnlyList<string> Screenshots => shots;

    /// <summary>Writes the picture at once, under a free name when the path is taken (recorded as written).</summary>
    public void CaptureScreenshot(string path)
    {
        path = ScreenshotFiles.Unused(path, files.Exists);
        shots.Add(path);
        files.Write(path, Png.EncodeRgb(ReadScreenPixelsRgb(0, 0, width, height)!, width, height));
    }

    /// <summary>Removes the temporary data folder (the host does it when it is disposed).</summary>
    public void DeleteFolder()
    {
#pragma warning disable RS0030 // the headless screen removes the temporary data folder it made
        try { Directory.Delete(dataFolder, recursive: true); }
#pragma warning restore RS0030
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public byte[]? ReadScreenPixelsRgb(int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > width || y + h > height) return null;
        var px = new byte[w * h * 3];
        byte r = B(fill.r), g = B(fill.g), b = B(fill.b);
        for (int i = 0; i < px.Length; i += 3) { px[i] = r; px[i + 1] = g; px[i + 2] = b; }
        return px;

        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
    }
}

public sealed class RecordingAudio : IAudio
{
    readonly List<string> played = [];
    public IReadOnlyList<string> Played => played;
    public void Play(string clip) => played.Add(clip);
}

public sealed class RecordingHaptics : IHaptics
{
    public int Taps { get; private set; }
    public void LightTap() => Taps++;
}

public readonly record struct AdCall(string action, string placement)
{
    public override string ToString() => $"{action}:{placement}";
}

/// <summary>
/// Adverts that load at once and close at the next frame with <see cref="ShowResult"/>; with
/// <see cref="AutoClose"/> off an advert stays open until <see cref="Close"/>.
/// </summary>
public sealed class RecordingAdverts(MainThreadWork mainThread) : IAdverts
{
    readonly List<AdCall> calls = [];
    readonly HashSet<string> loaded = [];
    readonly List<Action<AdResult>> open = [];

    public IReadOnlyList<AdCall> Calls => calls;
    public bool LoadSucceeds { get; set; } = true;
    public AdResult ShowResult { get; set; } = AdResult.Completed;
    public bool AutoClose { get; set; } = true;
    public string? Banner { get; private set; }
    public int OpenAdverts => open.Count;

    public void Load(string placement)
    {
        calls.Add(new("Load", placement));
        if (LoadSucceeds) loaded.Add(placement);
    }

    public bool IsLoaded(string placement) => loaded.Contains(placement);

    public void Show(string placement, Action<AdResult> done)
    {
        calls.Add(new("Show", placement));
        if (!loaded.Remove(placement))
        {
            mainThread.Post(() => done(AdResult.Failed));
            return;
        }
        if (AutoClose)
        {
            var result = ShowResult;
            mainThread.Post(() => done(result));
        }
        else open.Add(done);
    }

    /// <summary>Closes the open adverts with a result (delivered at the next frame).</summary>
    public void Close(AdResult result)
    {
        var list = open.ToList();
        open.Clear();
        foreach (var d in list) mainThread.Post(() => d(result));
    }

    public void ShowBanner(string placement) { calls.Add(new("ShowBanner", placement)); Banner = placement; }
    public void HideBanner(string placement) { calls.Add(new("HideBanner", placement)); if (Banner == placement) Banner = null; }
}

public readonly record struct AnalyticsEvent(string name, string parameter, int value);

public sealed class RecordingAnalytics : IAnalytics
{
    readonly List<AnalyticsEvent> events = [];
    public IReadOnlyList<AnalyticsEvent> Events => events;
    public void LogEvent(string name, string parameter, int value) => events.Add(new(name, parameter, value));
}

/// <summary>Review prompt whose flow is ready (or not, per <see cref="FlowReady"/>) at the next frame.</summary>
public sealed class RecordingReviewPrompt(MainThreadWork mainThread) : IReviewPrompt
{
    public int Requests { get; private set; }
    public int Launches { get; private set; }
    public bool FlowReady { get; set; } = true;

    public void RequestReview(Action<bool> flowReady)
    {
        Requests++;
        bool ready = FlowReady;
        mainThread.Post(() => flowReady(ready));
    }

    public void LaunchReview() => Launches++;
}

public readonly record struct ShareCall(string kind, string textOrPath, string linkOrMime);

public sealed class RecordingShareSheet : IShareSheet
{
    readonly List<ShareCall> shares = [];
    public IReadOnlyList<ShareCall> Shares => shares;
    public void ShareText(string text, string link) => shares.Add(new("text", text, link));
    public void ShareFile(string path, string mime) => shares.Add(new("file", path, mime));
}

/// <summary>Deep links raised by the test; short links made by <see cref="Shorten"/>, answered at the next frame.</summary>
public sealed class RecordingDeepLinks(MainThreadWork mainThread) : IDeepLinks
{
    readonly List<string> shortened = [];
    public event Action<string>? LinkReceived;
    public IReadOnlyList<string> ShortLinkRequests => shortened;
    /// <summary>Long link to (short link, error). Default: the long link comes back unchanged.</summary>
    public Func<string, (string? shortUrl, string? error)> Shorten { get; set; } = url => (url, null);

    public void MakeShortLink(string longUrl, Action<string?, string?> done)
    {
        shortened.Add(longUrl);
        var (s, e) = Shorten(longUrl);
        mainThread.Post(() => done(s, e));
    }

    /// <summary>Delivers a link as if the game had been opened with it.</summary>
    public void Receive(string url) => LinkReceived?.Invoke(url);
}

public readonly record struct AnimationPlay(string path, string clip)
{
    public override string ToString() => $"{path}:{clip}";
}

/// <summary>Writes to the disk (the host's temporary data folder) and records every written path.</summary>
public sealed class RecordingFileStore : IFileStore
{
    readonly DiskFileStore disk = new();
    readonly List<string> writes = [];

    public IReadOnlyList<string> Writes { get { lock (writes) return [.. writes]; } }
    /// <summary>When set, every write throws it (a full disk, a read-only folder).</summary>
    public Exception? FailWith { get; set; }

    public void Write(string path, byte[] bytes)
    {
        if (FailWith is { } e) throw e;
        disk.Write(path, bytes);
        lock (writes) writes.Add(path);
    }

    public bool Exists(string path) => disk.Exists(path);

    public void CreateFolder(string path)
    {
        if (FailWith is { } e) throw e;
        disk.CreateFolder(path);
    }
}
