/*
 * Checks the decisions of FramePacer: whether to draw a frame, whether to step the engine, and how
 * long to sleep when idle. The pacer remembers what it last drew and when it last stepped, so most
 * tests first bring it to rest through Settled and then change one signal.
 */
namespace Quorbel.Engine.Tests;

public class FramePacerTests
{
    /// <summary>
    /// Only the version varies here; the flags for input, resize and animation stay off.
    /// </summary>
    static FrameSignals Quiet(int version) => new(false, false, version, false);

    /// <summary>Settles the pacer: a first frame is drawn, the next identical one is not.</summary>
    static FramePacer Settled(int version = 1)
    {
        var p = new FramePacer();
        Assert.True(p.ShouldDraw(Quiet(version)));
        Assert.False(p.ShouldDraw(Quiet(version)));
        return p;
    }

    /// <summary>
    /// Each row meets a pacer settled at version 1, so version 1 means unchanged.
    /// </summary>
    public static TheoryData<string, FrameSignals, bool> Changes => new()
    {
        { "nothing", Quiet(1), false },
        { "tree changed or caret blinked", Quiet(2), true },
        { "animating", new(false, false, 1, true), true },
        { "input", new(true, false, 1, false), true },
        { "resized", new(false, true, 1, false), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Draws_only_when_something_on_screen_changed(string what, FrameSignals signals, bool draw) =>
        Assert.True(draw == Settled().ShouldDraw(signals), what);

    [Fact]
    public void A_running_animation_draws_every_frame_and_one_quiet_frame_ends_the_drawing()
    {
        var p = Settled();
        // Versions run from 1 to 30, so Quiet(30) below matches the last drawn frame and asks for
        // nothing new.
        for (int i = 0; i < 30; i++) Assert.True(p.ShouldDraw(new(false, false, 1 + i, true)));
        Assert.False(p.ShouldDraw(Quiet(30)));
    }

    [Theory]
    [InlineData(false, false, 100.0, 0.05, false)] // idle: no step between heartbeats
    [InlineData(true, false, 100.0, 0.05, true)]   // input
    [InlineData(false, true, 100.0, 0.05, true)]   // resize
    [InlineData(false, false, 0.04, 0.05, true)]   // a delayed call is due
    [InlineData(false, false, 100.0, 0.2, true)]   // heartbeat
    public void Steps_the_engine_when_needed(bool input, bool resized, double nextWake, double now, bool expected)
    {
        var p = Settled();
        // Counted from 0.016 s, a turn at 0.05 s is too early for a heartbeat, while one at 0.2 s
        // is past it.
        p.Stepped(0.016);
        Assert.Equal(expected, p.ShouldStep(now, input, resized, nextWake));
    }

    [Fact]
    public void After_a_drawn_frame_the_next_turn_steps_again()
    {
        var p = new FramePacer();
        Assert.True(p.ShouldDraw(Quiet(1)));
        p.Stepped(0);
        Assert.True(p.ShouldStep(0.001, false, false, double.PositiveInfinity));
    }

    /// <summary>
    /// The sleep is the time left until the wake, capped at 1/120 s and never negative: 10.002
    /// gives 0.002, and a wake already past gives 0.
    /// </summary>
    [Theory]
    [InlineData(10.0, double.PositiveInfinity, 1.0 / 120)]
    [InlineData(10.0, 10.002, 0.002)]
    [InlineData(10.0, 9.0, 0.0)]
    public void Idle_sleep_never_oversleeps_a_wake_time(double now, double wake, double expected) =>
        Assert.Equal(expected, new FramePacer().IdleSleep(now, wake), 6);
}
