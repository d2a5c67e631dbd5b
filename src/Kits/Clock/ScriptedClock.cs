namespace Kits.Clock;

/// <summary>A clock a test sets and moves by hand.</summary>
public sealed class ScriptedClock : IClock
{
    public ScriptedClock(DateTime start) => Now = start;

    /// <summary>Starts at a fixed local date-time, so runs repeat.</summary>
    public ScriptedClock()
        : this(new DateTime(2024, 5, 17, 10, 0, 0, DateTimeKind.Local))
    {
    }

    public DateTime Now { get; set; }

    /// <summary>Moves the clock; a negative span moves it back.</summary>
    public void Advance(TimeSpan by) => Now += by;
}
