#pragma warning disable RS0030 // the engine's own clock is the one place that reads the system time
namespace Quorbel.Engine;

/// <summary>The current local date and time.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that tests set and move by hand.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = DateTime.SpecifyKind(start, DateTimeKind.Local);

    public ManualClock() : this(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local)) { }

    public void Advance(TimeSpan by) => Now += by;
}
