namespace Quorbel.Engine;

/// <summary>What happened in the frame just stepped, as far as pacing cares.</summary>
public readonly record struct FrameSignals(
    bool Input,          // a key, a character, a click, a button change, a drag or a new hover target
    bool Resized,
    int Version,         // the engine's change counter after the step (caret blinks included)
    bool Animating);     // a tween or a clip is running

/// <summary>
/// Decides, each turn of the window loop, whether to step the engine, whether to draw, and how long
/// to sleep when nothing changes. Times are seconds of the engine's frame clock.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Steps the engine at least this often while idle, so controllers that watch
    /// something in Update (a finished web request, say) are seen without a key press.</summary>
    public double HeartbeatSeconds { get; init; } = 0.1;
    /// <summary>Longest sleep between two input polls while idle.</summary>
    public double PollSeconds { get; init; } = 1.0 / 120;

    int drawnVersion = int.MinValue;
    bool drewLastTurn = true;
    double lastStep = double.NegativeInfinity;

    /// <summary>True when the engine must run a frame now.</summary>
    public bool ShouldStep(double now, bool input, bool resized, double nextWake) =>
        input || resized || drewLastTurn || now >= nextWake || now - lastStep >= HeartbeatSeconds;

    public void Stepped(double now) => lastStep = now;

    /// <summary>True when the frame just stepped has to be drawn. Call once per step.</summary>
    public bool ShouldDraw(FrameSignals s)
    {
        bool draw = s.Input || s.Resized || s.Animating || s.Version != drawnVersion;
        drawnVersion = s.Version;
        drewLastTurn = draw;
        return draw;
    }

    /// <summary>How long to sleep before the next input poll while idle.</summary>
    public double IdleSleep(double now, double nextWake) => Math.Clamp(Math.Min(PollSeconds, nextWake - now), 0, PollSeconds);
}
