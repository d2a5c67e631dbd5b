using System.Globalization;

namespace Zephra.Contracts;

/// <summary>
/// The daily tower: one seed per UTC day, the same for every player, and one board per day. The board of a day is
/// the backend statistic "Daily-YYYY-MM-DD", so both the embedded backend and the server keep it as any other
/// statistic and a new day starts on an empty board while the earlier days stay as they were.
/// </summary>
/// <remarks>
/// The seed of a day is fixed for good (stored replays and every client must agree on it): the day's number
/// (days since 0001-01-01, <see cref="DateOnly.DayNumber"/>) run through SplitMix64, low 32 bits as a signed int.
/// </remarks>
public static class DailyTowers
{
    public const string Prefix = "Daily-";

    /// <summary>
    /// How long after its day's end a board still takes scores: a round begun before midnight UTC counts for the
    /// day it began in. After that the day is archived.
    /// </summary>
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);

    /// <summary>The UTC day of <paramref name="now"/>.</summary>
    public static DateOnly Day(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>The seed of the shared random generator for <paramref name="day"/>'s tower.</summary>
    public static int Seed(DateOnly day)
    {
        ulong z = unchecked((ulong)day.DayNumber + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return unchecked((int)(uint)z);
    }

    /// <summary>The statistic that holds <paramref name="day"/>'s board.</summary>
    public static string Statistic(DateOnly day) => Prefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day of a daily board's statistic, or null when <paramref name="statistic"/> is not one.</summary>
    public static DateOnly? DayOf(string? statistic)
    {
        if (statistic == null || !statistic.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        return DateOnly.TryParseExact(statistic.AsSpan(Prefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
    }

    /// <summary>Whether <paramref name="day"/>'s board still takes scores at <paramref name="now"/> (it is today, or yesterday within the grace).</summary>
    public static bool Open(DateOnly day, DateTimeOffset now)
    {
        var start = new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        return now >= start && now < start.AddDays(1) + Grace;
    }

    /// <summary>A short label of the day for buttons and pages, such as "2 JAN".</summary>
    public static string Label(DateOnly day) => day.ToString("d MMM", CultureInfo.InvariantCulture).ToUpperInvariant();
}

/// <summary>Today's tower as the server hands it out: the day, its seed and the statistic of its board.</summary>
public sealed class DailyInfo
{
    /// <summary>The UTC day, "YYYY-MM-DD".</summary>
    public string Day { get; init; } = "";

    public int Seed { get; init; }

    public string Statistic { get; init; } = "";
}
