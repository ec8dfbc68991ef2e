namespace Quorbel.Engine;

/// <summary>The frame clock of the running engine. Frozen within a frame.</summary>
public static class Time
{
    /// <summary>Seconds since the engine started, at the start of this frame.</summary>
    public static float time => (float)(FrameLoop.Current?.Clock ?? 0);
    public static double timeAsDouble => FrameLoop.Current?.Clock ?? 0;
    /// <summary>Length of the current frame in seconds.</summary>
    public static float deltaTime => FrameLoop.Current?.DeltaTime ?? 0;
    public static float unscaledTime => time;
    public static float unscaledDeltaTime => deltaTime;
    public static int frameCount => FrameLoop.Current?.FrameCount ?? 0;
}
