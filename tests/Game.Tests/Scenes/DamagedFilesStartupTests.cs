/*
 * Starts the game through FileFuzz with one file of its data folder replaced, and judges the run
 * by two results: a problem text, null when the start-up went well, and the log lines. Hand-picked
 * contents pin the wording of single warnings, named pipes stand for files that would block a
 * reader, and a seeded batch spreads damage over the fuzzer's targets. The save itself is the
 * exception among the pipes, since losing it is reported as an error and so comes back as a
 * problem.
 */
using System.Text;
using Engine;
using Marlow;
using Zephra.Bench;

namespace Game.Tests.Scenes;

/// <summary>
/// The whole game started headless on a data folder as a played game leaves it, with one file damaged: it must
/// reach the lobby within its waits, log no error and say what it set aside.
/// </summary>
public sealed class DamagedFilesStartupTests
{
    // Coarse frames: start-up counts game time, not frames, and a few hundred start-ups must take seconds.
    private const float Frame = 0.1f;

    /// <summary>
    /// Relative to the data folder, with forward slashes; warnings begin with this same spelling,
    /// which the tests match on.
    /// </summary>
    private const string Meta = "kits/cloud/GameDataZephra2.bin.meta.json";
    private const string ConflictMeta = "kits/cloud/GameDataZephra2.bin.conflict-7.meta.json";

    /// <summary>
    /// The third text is only the start of the warning, so some break off inside a parenthesis.
    /// Numbers fail in two ways: 1e400 is beyond a double and is refused, while 1e40 can be read
    /// and is cut to the limit of 5. This must stay a property: a static field initialised here
    /// would run before Token, declared below, and put nothing in its place.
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
        { "kits.json", """{"social": {"login": "ok\ud800"}}""", "kits.json ignored, every kit call succeeds: it holds text that is not valid UTF-8 or Unicode" },
        { "kits/attribution.json", """{"installedAt": 12, "launches": 3}""", "kits/attribution.json: \"installedAt\" is not a text; it is ignored." },
        { "kits/attribution.json", """{"installedAt": "2024-05-17T10:00:00Z", "launches": "many"}""", "kits/attribution.json: \"launches\" is not a number; it is ignored." },
        { "kits/messaging.json", $$"""{"token": "{{Token}}", "issued": [1]}""", "kits/messaging.json: \"issued\" is not a text; it is ignored." },
    };

    // A push token of the shape the messaging service issues.
    private static readonly string Token = new string('a', 22) + ":APA91b" + new string('b', 136);

    [Fact]
    public void A_kits_json_with_bytes_that_are_not_utf8_is_ignored_with_one_warning_and_start_up_does_not_wait_for_it()
    {
        // Built from bytes because a string turned into UTF-8 is always valid: 0xE9 opens a
        // three-byte sequence that 0xFF cannot continue. The quotes and braces around them are
        // sound, so the encoding is the only fault.
        byte[] content = [.. """{"social": {"login": "caf"""u8, 0xE9, 0xFF, .. "\"}}"u8];
        var (problem, lines) = FileFuzz.RunWith("kits.json", content, Frame);

        Assert.True(problem == null, problem);
        // Lines of every level count, so a second remark about the file, even a harmless one,
        // fails the test.
        var said = Assert.Single(lines, l => l.Text.StartsWith("kits.json", StringComparison.Ordinal));
        Assert.Equal((LogLevel.Warning, "kits.json ignored, every kit call succeeds: it holds text that is not valid UTF-8 or Unicode"), (said.Level, said.Text));
    }

    [Theory]
    [MemberData(nameof(TestersCases))]
    public void Each_damaged_file_a_tester_found_costs_one_warning_and_the_lobby_opens_as_usual(string file, string content, string warning)
    {
        var (problem, lines) = FileFuzz.RunWith(file, Encoding.UTF8.GetBytes(content), Frame);

        // The problem doubles as the failure message, so a failed case says what went wrong in the
        // run.
        Assert.True(problem == null, problem);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith(warning, StringComparison.Ordinal));
        // The check above finds the expected warning; this one makes sure that nothing else in the
        // log starts with the file's path.
        Assert.Single(lines, l => l.Text.StartsWith(file, StringComparison.Ordinal));
    }

    /// <summary>
    /// GameDataZephra2.bin in the data folder is left out, because a pipe there costs an error line
    /// instead of a warning; it has its own test below. The file of that name under kits/cloud does
    /// belong here.
    /// </summary>
    public static TheoryData<string> FilesTheGameReads => new()
    {
        "prefs.json", "kits.json", "kits/inbox/x.json", "kits/messaging.json", "kits/attribution.json", "kits/clock.txt",
        "kits/social.json", "kits/gameservice.json", "kits/backend.db", "kits/backend.db-journal", "kits/purchases.json",
        "kits/cloud/GameDataZephra2.bin", Meta, "GameDataZephra2.bin.sync", "device-id",
    };

    [Theory]
    [MemberData(nameof(FilesTheGameReads))]
    public void A_named_pipe_in_a_files_place_is_never_opened_the_lobby_opens_and_one_warning_names_it(string file)
    {
        // Reading a pipe nobody writes to waits for ever: after its time the case's pipes are written to, and it fails.
        var (problem, lines) = FileFuzz.RunWith(file, NamedPipe.Make, Frame);

        Assert.True(problem == null, problem);
        // Looks for the bare file name anywhere in the line, leaving Info lines out. For the cloud
        // copy that name is also part of its neighbours' names, so a warning about one of those
        // would count as a second line and fail.
        var said = Assert.Single(lines, l => l.Level != LogLevel.Info && l.Text.Contains(Path.GetFileName(file), StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, said.Level);
    }

    [Fact]
    public void A_named_pipe_in_the_saves_place_is_never_opened_and_saving_is_off_as_for_an_unreadable_save()
    {
        // The log is not needed: the problem already quotes the error line, and comparing it whole
        // also proves that no other problem was reported in its place.
        var (problem, _) = FileFuzz.RunWith("GameDataZephra2.bin", NamedPipe.Make, Frame);

        // The one error line is the one every unreadable save gets; the lobby opened before it was looked for.
        Assert.Equal("error line: Saving is off for this session: Your saved progress could not be read. It is left untouched, and this session is not saved. (it is a named pipe, not a regular file)", problem);
    }

    [Fact]
    public void A_few_hundred_seeded_damages_of_every_file_each_start_to_the_lobby_without_an_error()
    {
        // The fixed seed makes a failure repeatable; another seed or number of cases picks other
        // damages and may leave a target out, which the check of the targets below would report.
        var report = FileFuzz.Run(cases: 200, seed: 12, frameTime: Frame);

        // Shows five failures at most, to keep the message readable when many cases break for one
        // reason.
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures.Take(5)));
        Assert.Equal(200, report.Cases);
        // Compares in order, so the report's keys must come sorted; a target that no case has hit
        // is missing from them and fails the test.
        Assert.Equal(FileFuzz.Targets.Select(t => t.Path).Order(), report.PerTarget.Keys);
        // Guards against an empty success: if the damage never reached a file the game reads,
        // every start-up would pass.
        Assert.True(report.KeptAside > 0 && report.Warnings > 0, "no damage was ever noticed");
    }
}
