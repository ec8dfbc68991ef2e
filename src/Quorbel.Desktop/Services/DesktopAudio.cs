using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// Sound clips through Raylib's audio device, loaded on first use from assets/sounds/NAME.wav. On a
/// machine without an audio device the game runs silently: this is logged once and nothing else.
/// </summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    readonly AssetPaths paths;
    readonly ILog log;
    readonly Dictionary<string, Sound?> sounds = new(StringComparer.Ordinal);

    readonly bool enabled;
    bool opened;

    public bool Ready { get; private set; }

    /// <summary>Sounds stay silent until <see cref="Open"/> has found a device.</summary>
    public DesktopAudio(AssetPaths paths, ILog log, bool enabled = true)
    {
        this.paths = paths;
        this.log = log;
        this.enabled = enabled;
    }

    /// <summary>Opens the audio device (once); without one the game runs silently.</summary>
    public void Open()
    {
        if (opened) return;
        opened = true;
        if (!enabled) { log.Write("Audio off: the game runs silently"); return; }
        if (!DeviceLikely(Environment.GetEnvironmentVariable))
        {
            // Opening the device would only fail, slowly and noisily, on a machine without one.
            log.Write("No audio device: the game runs silently");
            return;
        }
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Write("No audio device: the game runs silently");
    }

    /// <summary>
    /// On Linux: a sound server socket (PulseAudio, PipeWire) or an ALSA playback device exists.
    /// Elsewhere the device is simply tried.
    /// </summary>
    public static bool DeviceLikely(Func<string, string?> environment, string devSnd = "/dev/snd")
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        var runtimeDir = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) &&
            (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists(devSnd) &&
                   Directory.EnumerateFileSystemEntries(devSnd, "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Play(string clip)
    {
        if (!Ready || string.IsNullOrEmpty(clip)) return;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            sounds[clip] = sound;
        }
        if (sound is { } s) Raylib.PlaySound(s);
    }

    Sound? Load(string clip)
    {
        var path = paths.Sound(clip);
        if (path == null || !File.Exists(path)) { log.Write($"Sound missing: {clip}"); return null; }
        var s = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(s)) { log.Write($"Sound unreadable: {path}"); return null; }
        return s;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var s in sounds.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
