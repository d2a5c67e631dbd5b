using Zephra.Server;

namespace Server.Tests;

/// <summary>The fixed windows behind the server's rate limits, on a clock the test moves: their edges, keys apart, idle keys dropped.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public void EachKeyGetsItsPermitsPerWindowOnTheGivenClock()
    {
        var clock = new ManualClock();
        var windows = new FixedWindows(permits: 2, window: TimeSpan.FromSeconds(1), clock);
        // Each step: move the clock by this many milliseconds, then ask for one permit of the key.
        var steps = new (int Ms, string Key, bool Taken, string Why)[]
        {
            (0, "a", true, "a's first window opens at 0"),
            (0, "a", true, "the last permit"),
            (0, "a", false, "none left"),
            (999, "a", false, "the window's last moment"),
            (0, "b", true, "another key has its own window, opened at 999"),
            (1, "a", true, "the first request of a's next window, at 1000"),
            (0, "b", true, "b's last permit"),
            (0, "b", false, "none left for b"),
            (998, "b", false, "b's window lasts to 1999"),
            (1, "b", true, "b's next window"),
            (1501, "a", true, "at 3500 a's windows run on from its first: this one opened at 3000"),
            (0, "a", true, "its last permit"),
            (499, "a", false, "until 3999"),
            (1, "a", true, "a new window at 4000"),
        };
        foreach (var (ms, key, taken, why) in steps)
        {
            clock.Advance(TimeSpan.FromMilliseconds(ms));
            Assert.True(taken == windows.TryTake(key), why);
        }
    }

    [Fact]
    public void AKeyUnusedPastTheIdleLimitIsDroppedAndStartsAfresh()
    {
        var clock = new ManualClock();
        var windows = new FixedWindows(permits: 1, window: TimeSpan.FromSeconds(1), clock);
        for (int i = 0; i < 100; i++) Assert.True(windows.TryTake($"address-{i}"));
        Assert.Equal(100, windows.Count);

        // Up to ten seconds after its window ended a key is kept; a request a second later sweeps the idle ones away.
        clock.Advance(TimeSpan.FromSeconds(1) + FixedWindows.IdleLimit - TimeSpan.FromMilliseconds(1));
        Assert.True(windows.TryTake("address-0"));
        Assert.Equal(100, windows.Count);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(windows.TryTake("newcomer"));
        Assert.Equal(2, windows.Count); // address-0 used its window a second ago

        // A dropped key's windows start at its next request, not on its old beat.
        clock.Advance(TimeSpan.FromSeconds(30.5));
        Assert.True(windows.TryTake("address-1"));
        clock.Advance(TimeSpan.FromSeconds(0.6));
        Assert.False(windows.TryTake("address-1"));
    }
}
