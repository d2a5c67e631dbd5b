using Zephra.Contracts;

namespace Zephra.Server.Storage;

public sealed partial class Store
{
    /// <summary>Recent posts kept per player for the web page; older ones are dropped as new ones come.</summary>
    public const int KeptPosts = 50;

    /// <summary>Today's tower by the server's clock: every client that asks plays the same day and seed.</summary>
    public DailyInfo Daily()
    {
        var day = DailyTowers.Day(Now);
        return new DailyInfo { Day = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), Seed = DailyTowers.Seed(day), Statistic = DailyTowers.Statistic(day) };
    }

    /// <summary>The UTC day the server's clock is in.</summary>
    public DateOnly Today => DailyTowers.Day(Now);

    /// <summary>Whether <paramref name="day"/>'s board still takes scores.</summary>
    public bool TakesScores(DateOnly day) => DailyTowers.Open(day, Now);

    /// <summary>A daily board takes scores only on its own day (and the grace after it); the days before are archived.</summary>
    private void CheckDaily(List<StatisticUpdate> statistics)
    {
        foreach (var update in statistics)
            if (DailyTowers.DayOf(update.StatisticName) is { } day && !DailyTowers.Open(day, Now))
                throw new ApiException(PlayFabError.InvalidField("StatisticName", $"The daily board of {day:yyyy-MM-dd} does not take scores now; today's is {DailyTowers.Statistic(Today)}."));
    }

    private async Task RecordPost(Session s, string playerId, string name, int value)
    {
        long now = Now.ToUnixTimeMilliseconds();
        await s.Execute("INSERT INTO score_posts (player_id, name, value, posted_at) VALUES (@id, @name, @value, @at)",
            ("@id", playerId), ("@name", name), ("@value", value), ("@at", now));
        await s.Execute($"""
            DELETE FROM score_posts WHERE player_id = @id AND posted_at < (
                SELECT posted_at FROM score_posts WHERE player_id = @id ORDER BY posted_at DESC LIMIT 1 OFFSET {KeptPosts - 1})
            """, ("@id", playerId));
    }

    /// <summary>A player's name and most recent posts (newest first), or null when there is no such player.</summary>
    public Task<(string? Name, List<(string Statistic, int Value, DateTimeOffset At)> Posts)?> PlayerPosts(string playerId, int count, CancellationToken ct) =>
        db.Read(async s =>
        {
            var names = await s.Rows("SELECT display_name FROM players WHERE id = @id", r => r.IsDBNull(0) ? null : r.GetString(0), ("@id", playerId));
            if (names.Count == 0) return ((string?, List<(string, int, DateTimeOffset)>)?)null;
            var posts = await s.Rows("SELECT name, value, posted_at FROM score_posts WHERE player_id = @id ORDER BY posted_at DESC LIMIT @count",
                r => (r.GetString(0), Int(r, 1), DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 2))), ("@id", playerId), ("@count", count));
            return (names[0], posts);
        }, ct);
}
