namespace Quorbel.Desktop.Tests.Host;

public class AudioProbeTests
{
    [Theory]
    [InlineData(new string[0], false)]                          // no devices, no sound server: run silently
    [InlineData(new[] { "dev/snd/controlC0" }, false)]          // a card without playback
    [InlineData(new[] { "dev/snd/pcmC0D0p" }, true)]            // an ALSA playback device
    [InlineData(new[] { "dev/snd/pcmC0D0c" }, false)]           // capture only
    [InlineData(new[] { "run/pulse/native" }, true)]            // PulseAudio
    [InlineData(new[] { "run/pipewire-0" }, true)]              // PipeWire
    public void A_device_is_tried_only_where_one_can_be(string[] files, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("quorbel-audio-").FullName;
        foreach (var f in files)
        {
            var path = Path.Combine(root, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
        }
        bool pulse = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));
        Assert.Equal(expected || pulse, DesktopAudio.DeviceLikely(Path.Combine(root, "dev/snd"), Path.Combine(root, "run")));
    }
}
