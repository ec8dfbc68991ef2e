namespace Quorbel.Engine;

/// <summary>The frame clock of one frame loop. Frozen within a frame.</summary>
public sealed class Time
{
    readonly FrameLoop loop;

    internal Time(FrameLoop loop) => this.loop = loop;

    /// <summary>Seconds since the loop started, at the start of this frame.</summary>
    public float time => (float)loop.Clock;
    public double timeAsDouble => loop.Clock;
    /// <summary>Length of the current frame in seconds.</summary>
    public float deltaTime => loop.DeltaTime;
    public float unscaledTime => time;
    public float unscaledDeltaTime => deltaTime;
    public int frameCount => loop.FrameCount;
}
