using Kits.Clock;

namespace Kits.Tests.Clock;

public sealed class LocalClockTests : IDisposable
{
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

        system = system.AddDays(-1);
        elapsed = TimeSpan.Zero;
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
    }
}
