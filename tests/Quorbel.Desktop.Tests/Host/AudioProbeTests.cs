/*
 * Checks when DesktopAudio.DeviceLikely reports that sound output is worth trying, against a
 * made-up device tree in a temporary folder. Each case lists the files to create and a
 * PULSE_SERVER value, then hands the probe an environment lookup and a device folder, so both
 * inputs are under the case's control. On systems other than Linux the test returns at once and
 * counts as passed.
 */
namespace Quorbel.Desktop.Tests.Host;

public class AudioProbeTests
{
    [Theory]
    [InlineData(new string[0], null, false)]                          // no devices, no sound server: run silently
    [InlineData(new[] { "dev/snd/controlC0" }, null, false)]          // a card without playback
    [InlineData(new[] { "dev/snd/pcmC0D0p" }, null, true)]            // an ALSA playback device
    [InlineData(new[] { "dev/snd/pcmC0D0c" }, null, false)]           // capture only
    [InlineData(new[] { "run/pulse/native" }, null, true)]            // PulseAudio
    [InlineData(new[] { "run/pipewire-0" }, null, true)]              // PipeWire
    [InlineData(new string[0], "tcp:sound.example:4713", true)]       // a remote sound server
    public void A_device_is_tried_only_where_one_can_be(string[] files, string? pulseServer, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("quorbel-audio-").FullName;
        try
        {
            // Names are relative to root: "run/pulse/native" lands under the XDG_RUNTIME_DIR set
            // below, "dev/snd/pcmC0D0p" in the folder given to the probe. With no files neither
            // folder exists.
            foreach (var f in files)
            {
                var path = Path.Combine(root, f);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "");
            }
            var environment = new Dictionary<string, string?>
            {
                ["PULSE_SERVER"] = pulseServer,
                ["XDG_RUNTIME_DIR"] = Path.Combine(root, "run"),
            };
            Assert.Equal(expected, DesktopAudio.DeviceLikely(name => environment.GetValueOrDefault(name), Path.Combine(root, "dev/snd")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
