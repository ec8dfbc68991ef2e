using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>A desktop has nothing to vibrate: a light tap is a log line.</summary>
public sealed class DesktopHaptics(ILog log) : IHaptics
{
    public void LightTap() => log.Write("Haptic: light tap");
}
