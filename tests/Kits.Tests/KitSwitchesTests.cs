/*
 * Checks how kits.json is read: delays are held to a range, an unusable file counts as no switches
 * at all, and a problem is logged once however often it is met. A test writes the file into the
 * fixture's data folder, builds a KitSwitches on that folder, and compares both the answers and
 * the captured log lines. Asking for a switch must give the default answer, never an exception.
 * The last test goes one step further and lets a game service act on the switches it was given.
 */
using Engine;
using Kits.GameService;
using Zephra.Bench;

namespace Kits.Tests;

/// <summary>One reader of kits.json per data folder: values held to their ranges, and a bad file never throws.</summary>
public sealed class KitSwitchesTests : IDisposable
{
    private readonly KitFixture f = new();
    /// <summary>
    /// Opened with the test object, before any reader exists, so that warnings from building a
    /// reader are caught as well as those from asking it.
    /// </summary>
    private readonly LogCapture lines = Log.Capture();

    public void Dispose()
    {
        lines.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Writes the file before building the reader, and returns a fresh reader each time. Later
    /// changes to the file are written directly, to test the same reader again.
    /// </summary>
    private KitSwitches Write(string json)
    {
        File.WriteAllText(Path.Combine(f.DataFolder, KitSwitches.FileName), json);
        return new KitSwitches(f.DataFolder);
    }

    /// <summary>
    /// 1e40 is beyond the largest float, about 3.4e38, yet must end at MaxDelay and not at
    /// infinity. A negative delay becomes 0, and a missing one takes the default that the caller
    /// passes in.
    /// </summary>
    [Theory]
    [InlineData("""{"gameService": {"delay": 1e40}}""", KitSwitches.MaxDelay)]
    [InlineData("""{"gameService": {"delay": -3}}""", 0f)]
    [InlineData("""{"gameService": {"delay": 2.5}}""", 2.5f)]
    [InlineData("""{"gameService": {"delay": "soon"}}""", 0.25f)] // wrong type: the default, with a warning
    [InlineData("""{"gameService": {}}""", 0.25f)]
    public void Delays_are_held_to_their_range(string json, float seconds) =>
        Assert.Equal(seconds, Write(json).Seconds("gameService", "delay", 0.25f));

    /// <summary>
    /// Four of the five files ask for signIn to be refused or hold the word refuse, yet nothing of
    /// them is applied: one fault voids the whole file. The last row lacks its closing brace, so it
    /// is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("""{"gameService": {"signIn": "refuse", "signIn": "ok"}}""", "'gameService.signIn' is given twice")]
    [InlineData("""{"gameService": {"signIn": "refuse"}, "gameService": {}}""", "'gameService' is given twice")]
    [InlineData("""{"gameService": "refuse"}""", "'gameService' is not an object")]
    [InlineData("""[1, 2]""", "the top level is not an object")]
    [InlineData("""{"gameService": {"signIn": "refuse"}""", "kits.json ignored")]
    public void An_unusable_file_is_ignored_with_one_warning_naming_what_is_wrong(string json, string named)
    {
        var switches = Write(json);
        Assert.False(switches.Is("gameService", "signIn", "refuse"));
        Assert.Equal(KitOutcome.Succeed, switches.Outcome("gameService", "signIn"));
        // The file was consulted twice above, but the warning may appear only once.
        var warning = Assert.Single(lines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(named, warning.Text);
        Assert.Contains(KitSwitches.FileName, warning.Text);
    }

    [Theory]
    // Each byte of the text as it stands (Latin-1): "\u00ff" is the byte FF, never valid in UTF-8.
    [InlineData("{\"gameService\": {\"signIn\": \"refuse\", \"open\": \"fa\u00ffil\"}}")]
    [InlineData("{\"gameService\": {\"signIn\": \"refuse\"}, \"so\u00c3(cial\": {}}")]
    [InlineData("{\"gameService\": {\"signIn\": \"refuse\", \"open\": \"a\\ud800b\"}}")] // half of a surrogate pair
    [InlineData("{\"gameService\": {\"signIn\": \"refuse\", \"\\udc00\": \"fail\"}}")]
    public void A_file_with_text_that_does_not_decode_is_ignored_as_a_whole_with_one_warning_and_no_read_throws(string latin1)
    {
        // Latin-1 maps each character below 256 to one byte, so the broken sequences reach the
        // disk exactly as written. In the second row C3 announces a two-byte character, but the
        // bracket after it is no continuation byte. The escaped halves in the last two rows are
        // valid bytes and fail only when the text is decoded.
        File.WriteAllBytes(Path.Combine(f.DataFolder, KitSwitches.FileName), System.Text.Encoding.Latin1.GetBytes(latin1));
        var switches = new KitSwitches(f.DataFolder);

        Assert.False(switches.Is("gameService", "signIn", "refuse"));
        Assert.Null(switches.Text("gameService", "open"));
        Assert.Equal(KitOutcome.Succeed, switches.Outcome("social", "login"));
        var warning = Assert.Single(lines.Lines);
        Assert.Equal((LogLevel.Warning, "kits.json ignored, every kit call succeeds: it holds text that is not valid UTF-8 or Unicode"), (warning.Level, warning.Text));
    }

    [Fact]
    public void A_named_pipe_in_its_place_is_not_opened_and_every_call_succeeds()
    {
        var path = Path.Combine(f.DataFolder, KitSwitches.FileName);
        NamedPipe.Make(path);
        var switches = new KitSwitches(f.DataFolder);

        // Reading a pipe nobody writes to waits for ever: the guard fails the test instead.
        Assert.Equal(KitOutcome.Succeed, NamedPipe.Within(10, [path], () => switches.Outcome("gameService", "signIn")));
        Assert.Equal(KitOutcome.Succeed, switches.Outcome("social", "login"));
        // One line for the two questions asked, so the pipe is reported once and not at each call.
        Assert.Equal("kits.json ignored, every kit call succeeds: it is a named pipe, not a regular file", Assert.Single(lines.Texts));
    }

    [Fact]
    public void A_switch_of_the_wrong_type_is_named_once_and_the_file_is_read_again_when_it_changes()
    {
        var switches = Write("""{"social": {"login": 3}}""");
        Assert.Equal(KitOutcome.Succeed, switches.Outcome("social", "login"));
        // Asked again on purpose: the check below allows one warning for both calls.
        Assert.Equal(KitOutcome.Succeed, switches.Outcome("social", "login"));
        Assert.Equal("kits.json: social.login is not a text; the switch is ignored.", Assert.Single(lines.Texts));

        // The value has spaces around it and a capital letter, and must still be understood as
        // cancel.
        File.WriteAllText(Path.Combine(f.DataFolder, KitSwitches.FileName), """{"social": {"login": " Cancel "}}""");
        // Moves the time stamp clearly ahead, so that the change can be noticed even if both
        // writes fall within the file system's time resolution.
        File.SetLastWriteTimeUtc(Path.Combine(f.DataFolder, KitSwitches.FileName), DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(KitOutcome.Cancel, switches.Outcome("social", "login"));
    }

    [Fact]
    public void A_stand_in_obeys_the_switches_of_the_folder_it_was_made_for()
    {
        // The process's data folder says nothing; the stand-in's own folder refuses the sign-in.
        App.Configure(Directory.CreateTempSubdirectory("zephra-kits-other-").FullName);
        // The zero delay keeps the wait short, and the refusal comes from this folder's file
        // alone.
        var service = new LocalGameService(Write("""{"gameService": {"signIn": "refuse", "delay": 0}}"""), () => "someone");
        service.Activate(new GameServiceConfiguration(true, false));
        bool? signedIn = null;
        service.Authenticate(ok => signedIn = ok);
        f.StepUntil(() => signedIn != null);
        // A refusal still calls back, with false; null would mean that no answer came.
        Assert.False(signedIn);
    }
}
