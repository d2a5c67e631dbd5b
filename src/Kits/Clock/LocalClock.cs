using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Kits.Clock;

/// <summary>
/// The desktop's tamper-resistant clock. It reads the system clock once, at start, and from then on advances
/// only by a monotonic stopwatch, so turning the system clock forward or back while the game runs changes
/// nothing. The latest time it gave is kept in "kits/clock.txt"; a later start whose system clock lies behind
/// that time starts from it instead, so the clock never runs backwards across runs either — unless the kept time
/// lies more than <see cref="MostAhead"/> ahead of the system clock: no real run leaves that behind, so it is
/// ignored with a warning rather than stamping every later save far in the future.
/// </summary>
public sealed class LocalClock : IClock
{
    /// <summary>How often the last seen time is written while the clock is read (it is also written on the first read).</summary>
    public static readonly TimeSpan PersistInterval = TimeSpan.FromSeconds(15);

    /// <summary>How far ahead of the system clock a kept time may lie and still be believed.</summary>
    public static readonly TimeSpan MostAhead = TimeSpan.FromDays(1);

    private readonly string stateFile;
    private readonly Func<TimeSpan> elapsed;
    private readonly DateTime baseUtc;
    private DateTime lastPersistedUtc = DateTime.MinValue;
    private bool persistFailed;

    /// <summary>A clock keeping its state in "kits/clock.txt" of <paramref name="dataFolder"/>, on the system clock and a stopwatch.</summary>
    public LocalClock(string dataFolder)
        : this(Path.Combine(dataFolder, "kits", "clock.txt"), () => DateTime.UtcNow, StartStopwatch())
    {
    }

    /// <summary>A clock on given sources: <paramref name="systemUtcNow"/> is read once; <paramref name="elapsed"/> must never decrease.</summary>
    public LocalClock(string stateFile, Func<DateTime> systemUtcNow, Func<TimeSpan> elapsed)
    {
        this.stateFile = stateFile;
        this.elapsed = elapsed;
        var system = systemUtcNow();
        var last = ReadLastSeen();
        if (last is DateTime ahead && ahead - system > MostAhead)
        {
            Log.Warning($"{DataFile.NameOf(stateFile)} holds {ahead:O}, more than a day ahead of the system clock ({system:O}); it is ignored.");
            last = null;
        }
        baseUtc = last is DateTime seen && seen > system ? seen : system;
    }

    public DateTime Now
    {
        get
        {
            var utc = baseUtc + elapsed();
            if (utc - lastPersistedUtc >= PersistInterval) Persist(utc);
            return utc.ToLocalTime();
        }
    }

    /// <summary>Writes the current time as the last seen one (call when the game closes, so a restart starts no earlier).</summary>
    public void Flush() => Persist(baseUtc + elapsed());

    private void Persist(DateTime utc)
    {
        lastPersistedUtc = utc;
        try
        {
            AtomicFile.WriteAllText(stateFile, utc.ToString("O", CultureInfo.InvariantCulture));
            persistFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once, not at every interval: a folder that cannot be written stays so.
            if (!persistFailed) Log.Warning($"Clock state could not be kept: {e.Message}");
            persistFailed = true;
        }
    }

    private static Func<TimeSpan> StartStopwatch()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }

    private DateTime? ReadLastSeen()
    {
        var text = DataFile.ReadText(stateFile)?.Trim();
        if (text == null) return null;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var seen))
            return seen.ToUniversalTime();
        DataFile.Reject(stateFile, "not a date and time; starting from the system clock", keepAside: true);
        return null;
    }
}
