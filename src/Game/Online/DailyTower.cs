using Engine;
using Kits.Backend;
using Zephra.Contracts;

namespace Marlow;

/// <summary>
/// The daily tower: the normal round, played on the seed of the UTC day (<see cref="DailyTowers.Seed"/>), the same
/// for every player, with a board of its own per day. The lobby's DAILY button arms it and the round then starts
/// from the day's seed; RETRY keeps it armed, PLAY disarms it. On a zephra-server the day and seed are the server's
/// (a client whose clock is off still plays everyone's day); otherwise they come from the game's clock.
/// </summary>
public static class DailyTower
{
    // The server's answer, and the game clock's own day when it came: the server's day moves on with the game's clock.
    private static DailyInfo? fromServer;
    private static DateOnly serverDay, ownDayThen;
    private static bool asking;

    /// <summary>The day whose tower the next round (and a retry of it) plays, or null for a normal round.</summary>
    public static DateOnly? Armed { get; private set; }

    /// <summary>Set by "--daily": the game goes into today's tower as soon as the lobby is ready, and the bot keeps playing it.</summary>
    public static bool AtLaunch { get; set; }

    /// <summary>Whether the launch's daily round has been started.</summary>
    internal static bool Launched { get; set; }

    /// <summary>Told when the day or the best shown on the DAILY button may have changed.</summary>
    public static event Action? Changed;

    /// <summary>
    /// Today's UTC day: once a zephra-server has said which day it is, the server's (moved on as the game's clock has
    /// moved since, so a lobby left open over midnight turns to the new day), else the game clock's.
    /// </summary>
    public static DateOnly Today
    {
        get
        {
            var own = OwnDay;
            return fromServer != null ? serverDay.AddDays(own.DayNumber - ownDayThen.DayNumber) : own;
        }
    }

    /// <summary>Now by the game's clock, moved by whole days onto the server's day where one has said: what decides which boards still take scores.</summary>
    public static DateTimeOffset Now
    {
        get
        {
            var own = new DateTimeOffset(Services.Clock.Now.ToUniversalTime());
            return own.AddDays(Today.DayNumber - DailyTowers.Day(own).DayNumber);
        }
    }

    private static DateOnly OwnDay => DailyTowers.Day(new DateTimeOffset(Services.Clock.Now.ToUniversalTime()));

    /// <summary>The seed of <paramref name="day"/>'s tower: the server's where it named that day, the fixed function's otherwise (they agree).</summary>
    public static int SeedOf(DateOnly day) =>
        fromServer is { } s && s.Day == day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) ? s.Seed : DailyTowers.Seed(day);

    /// <summary>Arms today's tower for the next round.</summary>
    public static void Arm()
    {
        Armed = Today;
        Log.Info($"Daily tower of {Armed:yyyy-MM-dd} armed (seed {SeedOf(Armed.Value)}).");
    }

    public static void Disarm() => Armed = null;

    /// <summary>
    /// Called as a round begins: an armed daily round starts the shared generator from its day's seed, and its
    /// fixed steps on a whole step, so how long a player lingered in the lobby cannot shift the tower's physics
    /// against the crane: the same drops land the same for everyone.
    /// </summary>
    internal static void BeforeRound()
    {
        if (Armed is not { } day) return;
        SharedRandom.Seed(SeedOf(day));
        if (World.Current is { } world) world.FixedPhase = 0;
    }

    /// <summary>The player's best on <paramref name="day"/>'s tower, posted or still owed to the board (0 when none).</summary>
    public static int Best(DateOnly day)
    {
        if (ScoreReporter.Instance is not { } reporter) return 0;
        var board = DailyTowers.Statistic(day);
        return Math.Max(reporter.Reports.Accepted(ScoreReports.Backend, board), reporter.Reports.Pending(ScoreReports.Backend, board) ?? 0);
    }

    /// <summary>Asks a zephra-server for today's tower (once at a time); the embedded backend needs no asking.</summary>
    public static void AskServer()
    {
        if (asking || Services.Backend is not RemoteGameBackend remote || World.Current == null) return;
        asking = true;
        remote.GetDaily(info =>
        {
            asking = false;
            if (!DateOnly.TryParseExact(info.Day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day))
            {
                Log.Warning($"The server named no day for the daily tower ('{info.Day}'); using the game's clock.");
                return;
            }
            (fromServer, serverDay, ownDayThen) = (info, day, OwnDay);
            Changed?.Invoke();
        }, error =>
        {
            asking = false;
            Log.Warning($"The server did not say which daily tower is today ({error.ErrorMessage}); using the game's clock.");
        });
    }

    internal static void NotifyChanged() => Changed?.Invoke();

    /// <summary>Forgets everything (tests).</summary>
    internal static void ResetStatics()
    {
        fromServer = null;
        serverDay = ownDayThen = default;
        asking = false;
        Armed = null;
        AtLaunch = false;
        Launched = false;
        Changed = null;
    }
}
