namespace Quorbel.Engine;

/// <summary>The current local date and time.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the system clock: the one place that reads the time of day
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that tests set and move by hand.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = DateTime.SpecifyKind(start, DateTimeKind.Local);

    public ManualClock() : this(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local)) { }

    public void Advance(TimeSpan by) => Now += by;
}
