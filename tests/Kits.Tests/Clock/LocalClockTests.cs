/*
 * Checks a clock that takes the system time when it starts, then moves only with an elapsed-time
 * source, and keeps its last seen time in a file for the next start. The system and elapsed fields
 * feed every clock through the delegates in Start, so assigning a field changes what a running
 * clock reads. Calling Start again on the same file plays the part of a restart.
 */
using Engine;
using Kits.Clock;

namespace Kits.Tests.Clock;

public sealed class LocalClockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives each one its own state
    /// file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zephra-kits-tests", Guid.NewGuid().ToString("N"));
    private DateTime system = new(2024, 6, 1, 8, 0, 0, DateTimeKind.Utc);
    private TimeSpan elapsed;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private string State => Path.Combine(dir, "clock.txt");

    private LocalClock Start() => new(State, () => system, () => elapsed);

    [Fact]
    public void Changing_the_system_clock_while_running_changes_nothing()
    {
        var clock = Start();
        var first = clock.Now;
        Assert.Equal(DateTimeKind.Local, first.Kind);

        system = system.AddDays(3);
        Assert.Equal(first, clock.Now);
        system = system.AddYears(-2);
        elapsed = TimeSpan.FromMinutes(10);
        Assert.Equal(first.AddMinutes(10), clock.Now);
    }

    [Fact]
    public void A_restart_with_the_system_clock_behind_the_last_seen_time_starts_from_that_time()
    {
        var clock = Start();
        elapsed = TimeSpan.FromHours(2);
        var lastSeen = clock.Now;
        clock.Flush();

        system = system.AddHours(-20); // behind, but by less than a day
        elapsed = TimeSpan.Zero;
        // The kept time is 10:00 on 1 June and the system now says 12:00 on 31 May, 22 hours
        // behind, so the kept time wins.
        var restarted = Start();
        Assert.Equal(lastSeen, restarted.Now);
    }

    [Fact]
    public void A_restart_with_the_system_clock_ahead_follows_the_system_clock()
    {
        Start().Flush();
        system = system.AddHours(9);
        Assert.Equal(system.ToLocalTime(), Start().Now);
    }

    [Fact]
    public void The_last_seen_time_is_kept_on_first_read_and_an_unreadable_state_is_ignored()
    {
        _ = Start().Now;
        Assert.True(File.Exists(State));

        File.WriteAllText(State, "not a time");
        Assert.Equal(system.ToLocalTime(), Start().Now);
        // The unreadable text is kept aside under a new name, not lost when the clock writes its
        // state again.
        Assert.Equal("not a time", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "clock.txt.corrupt-*"))));
    }

    [Theory]
    [InlineData("9999-12-31T23:59:59.9999999Z")] // the last instant there is: every read overflowed
    [InlineData("9000-01-01T00:00:00Z")] // stamped every later save newer than any cloud copy
    [InlineData("2024-06-02T08:00:01Z")] // a day and a second ahead
    public void A_kept_time_more_than_a_day_ahead_of_the_system_clock_is_ignored_with_a_warning(string kept)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(State, kept);
        using var log = Log.Capture();
        var clock = Start();
        elapsed = TimeSpan.FromMinutes(5);

        Assert.Equal(system.AddMinutes(5).ToLocalTime(), clock.Now);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("more than a day ahead of the system clock", line.Text);
        clock.Flush();
        elapsed = TimeSpan.Zero;
        // Flush kept 08:05, five minutes ahead of the system's 08:00 and so within the day
        // allowed.
        Assert.Equal(system.AddMinutes(5), Start().Now.ToUniversalTime()); // what is kept now is believed again
    }
}
