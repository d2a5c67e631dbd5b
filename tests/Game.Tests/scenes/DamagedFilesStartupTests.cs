/*
 * Starts the game headless on a data folder with damaged contents and judges the start by what
 * comes back. The theory takes one hand-written case at a time from a table and passes it to
 * FileFuzz.RunWith, which returns a problem, null when there was none, and the log lines to
 * search. The other test hands a seeded batch to FileFuzz.Run and checks the totals in its report.
 * Both pass the same coarse frame time.
 */
using System.Text;
using Engine;
using Marlow;

namespace Game.Tests.scenes;

/// <summary>
/// The whole game started headless on a data folder as a played game leaves it, with one file damaged: it must
/// reach the lobby within its waits, log no error and say what it set aside.
/// </summary>
public sealed class DamagedFilesStartupTests
{
    // Coarse frames: start-up counts game time, not frames, and a few hundred start-ups must take seconds.
    private const float Frame = 0.1f;

    /// <summary>
    /// Relative to the data folder, with forward slashes: the warnings begin with this same
    /// spelling, and the theory finds them by it.
    /// </summary>
    private const string Meta = "kits/cloud/GameDataZephra2.bin.meta.json";
    private const string ConflictMeta = "kits/cloud/GameDataZephra2.bin.conflict-7.meta.json";

    /// <summary>
    /// The third value is only the start of the expected warning, so wording that follows, such as
    /// the rest of a parser's message, may vary. The numbers sit at different limits: 1e400 is
    /// beyond a double, while 1e40 can be read but lies outside 0 to 5 and becomes 5. The first
    /// clock value is the last instant a DateTime can hold, so adding any time to it would
    /// overflow.
    /// </summary>
    public static TheoryData<string, string, string> TestersCases => new()
    {
        // the file; what it holds; what the one warning about it says
        { Meta, """{"playedSeconds":"x"}""", "kits/cloud/GameDataZephra2.bin.meta.json: \"playedSeconds\" is not a number" },
        { Meta, """{"modified":5}""", "kits/cloud/GameDataZephra2.bin.meta.json: \"modified\" is not a text" },
        { Meta, """{"playedSeconds":1,"playedSeconds":2}""", "kits/cloud/GameDataZephra2.bin.meta.json is damaged (Duplicate property" },
        { ConflictMeta, """{"playedSeconds":1e400}""", "kits/cloud/GameDataZephra2.bin.conflict-7.meta.json: \"playedSeconds\" is too large a number" },
        { "kits.json", """{"social": {"delay": 0.2, "delay": 0.3}}""", "kits.json ignored, every kit call succeeds: 'social.delay' is given twice" },
        { "kits/social.json", """{"accounts": [], "accounts": []}""", "kits/social.json is damaged (Duplicate property 'accounts'" },
        { "kits.json", """{"gameService": {"delay": 1e40}}""", "kits.json: gameService.delay is 1E+40, outside 0 to 5; 5 is used." },
        { "kits/clock.txt", "9999-12-31T23:59:59.9999999Z", "kits/clock.txt holds 9999-12-31T23:59:59.9999999Z, more than a day ahead" },
        { "kits/clock.txt", "9000-01-01T00:00:00Z", "kits/clock.txt holds 9000-01-01T00:00:00.0000000Z, more than a day ahead" },
        { "kits/backend.db", "\u0001\u00ff not a database at all \u0000\u0000", "kits/backend.db is damaged (SQLite Error 26: 'file is not a database'" },
        { "prefs.json", """{"MusicPreference": 0, "MusicPreference": 1}""", "prefs.json is damaged (Duplicate property 'MusicPreference'" },
        { "score-reports.json", """{"backend": {"Highest": {"accepted": "lots"}}}""", "score-reports.json: \"backend.Highest.accepted\" is not a number" },
        { "score-reports.json", """{"gameService": [], "gameService": {}}""", "score-reports.json is damaged (Duplicate property 'gameService'" },
        { "GameDataZephra2.bin.keycheck", """{"check": 5}""", "GameDataZephra2.bin.keycheck: \"check\" is not a text" },
        { "GameDataZephra2.bin.keycheck", """{"check": "0123456789abcdef0123456789abcdef01234567"}""", "GameDataZephra2.bin.keycheck: no sound \"check\" value" },
    };

    [Theory]
    [MemberData(nameof(TestersCases))]
    public void Each_damaged_file_a_tester_found_costs_one_warning_and_the_lobby_opens_as_usual(string file, string content, string warning)
    {
        var (problem, lines) = FileFuzz.RunWith(file, Encoding.UTF8.GetBytes(content), Frame);

        Assert.True(problem == null, problem);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith(warning, StringComparison.Ordinal));
        // Counts lines of every level that begin with the path, so a second message about the same
        // file fails the test even if it is not a warning.
        Assert.Single(lines, l => l.Text.StartsWith(file, StringComparison.Ordinal));
    }

    [Fact]
    public void A_few_hundred_seeded_damages_of_every_file_each_start_to_the_lobby_without_an_error()
    {
        var report = FileFuzz.Run(cases: 200, seed: 12, frameTime: Frame);

        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures.Take(5)));
        Assert.Equal(200, report.Cases);
        // Compares the sorted target paths with the report's keys in order, so a target missing
        // from the report fails here.
        Assert.Equal(FileFuzz.Targets.Select(t => t.Path).Order(), report.PerTarget.Keys);
        // Guards against an empty success: 200 clean starts would prove nothing if no damage had
        // been noticed.
        Assert.True(report.KeptAside > 0 && report.Warnings > 0, "no damage was ever noticed");
    }
}
