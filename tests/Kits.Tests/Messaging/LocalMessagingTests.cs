/*
 * Exercises the local messaging kit, which issues a push token and turns JSON files dropped into
 * an inbox folder into messages. The tests drop files, step game time so that the inbox is looked
 * into, and compare the tokens, messages, log lines and folders that result. A delivered file
 * moves to the done folder and one that is no message to the rejected folder, so neither is
 * handled twice. The token is kept in kits/messaging.json, and a launch is imitated by disposing
 * the kit and building another on the same data folder.
 */
using Engine;
using Kits.Messaging;
using Zephra.Bench;

namespace Kits.Tests.Messaging;

public sealed class LocalMessagingTests : IDisposable
{
    private readonly KitFixture kit = new();
    private readonly LogCapture log = Log.Capture();
    /// <summary>
    /// Collects across relaunches, so a test that starts the kit a second time waits for a count of
    /// 2.
    /// </summary>
    private readonly List<string> tokens = new();
    private readonly List<PushMessage> messages = new();
    private LocalMessaging messaging;

    public LocalMessagingTests()
    {
        // Shortens the kit's delay to keep the tests quick, and is written before the kit is built
        // so that it applies from the start.
        kit.WriteKits("""{ "messaging": { "delay": 0.05 } }""");
        messaging = new LocalMessaging(new KitSwitches(kit.DataFolder));
    }

    public void Dispose()
    {
        messaging.Dispose();
        log.Dispose();
        kit.Dispose();
    }

    private string Inbox => messaging.InboxFolder;

    /// <summary>
    /// The parameter hides the fixture field of the same name: here kit is the messaging object.
    /// Handlers belong to one object, so this must be called again after messaging is replaced.
    /// </summary>
    private void Listen(LocalMessaging kit)
    {
        kit.TokenReceived += (_, e) => tokens.Add(e.Token);
        kit.MessageReceived += (_, e) => messages.Add(e.Message);
    }

    /// <summary>
    /// WriteAllText creates the file but not its folder, so the inbox must exist by the time this
    /// is called.
    /// </summary>
    private void Drop(string name, string content) => File.WriteAllText(Path.Combine(Inbox, name), content);

    /// <summary>Seconds of game time stepped (the inbox is looked into every quarter second).</summary>
    private void Wait(float seconds) => kit.Step((int)MathF.Ceiling(seconds / KitFixture.Frame));

    /// <summary>
    /// A folder that does not exist counts as empty. The order of the names is not fixed, so tests
    /// with several files sort them first.
    /// </summary>
    private static string[] Names(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).ToArray() : [];

    [Fact]
    public void The_token_is_issued_once_kept_for_the_user_only_and_refreshed_by_a_file_in_the_inbox()
    {
        Listen(messaging);
        kit.StepUntil(() => tokens.Count == 1);
        var first = tokens[0];
        Assert.Contains(":APA91b", first);
        var state = Path.Combine(kit.DataFolder, "kits", "messaging.json");
        // The token file may be read and written by its owner alone. Windows has no such mode, and
        // GetUnixFileMode would throw there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(state));

        // The next launch hands out the same token.
        messaging.Dispose();
        messaging = new LocalMessaging(new KitSwitches(kit.DataFolder));
        Listen(messaging);
        kit.StepUntil(() => tokens.Count == 2);
        Assert.Equal(first, tokens[1]);

        Drop(LocalMessaging.RefreshFileName, "");
        // The file's name alone asks for the refresh; it is dropped with no content.
        kit.StepUntil(() => tokens.Count == 3);
        Assert.NotEqual(first, tokens[2]);
        Assert.False(File.Exists(Path.Combine(Inbox, LocalMessaging.RefreshFileName)));
        // Four more looks into the inbox, enough for a second refresh to show if the file were
        // acted on again.
        Wait(1f);
        Assert.Equal(3, tokens.Count); // one refresh per file
        Assert.Contains(tokens[2], File.ReadAllText(state));
        Assert.Contains("Messaging: a new token was issued.", log.Texts);
        // Checks the three tokens against the whole log: a new token is announced, but its text
        // must not be written there.
        Assert.DoesNotContain(log.Texts, t => tokens.Any(token => t.Contains(token, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_state_file_without_a_token_is_kept_aside_and_a_new_token_issued()
    {
        var state = Path.Combine(kit.DataFolder, "kits", "messaging.json");
        Directory.CreateDirectory(Path.GetDirectoryName(state)!);
        // Valid JSON, but the token is a number. The messaging object already exists at this
        // point, so the file has to be read after construction for this test to pass.
        File.WriteAllText(state, """{"token": 42}""");
        Listen(messaging);
        kit.StepUntil(() => tokens.Count == 1);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(state)!, "messaging.json.corrupt-*"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("kept aside", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_wait_for_a_handler_then_arrive_once_in_the_order_dropped_and_move_to_done()
    {
        Directory.CreateDirectory(Inbox);
        Drop("a.json", """{"from": "news", "data": {"b": "2", "a": "1"}, "notification": {"title": "Hi", "body": "There"}}""");
        // Gives a.json a clearly earlier time than b.json, so that which was dropped first is
        // beyond doubt.
        File.SetLastWriteTimeUtc(Path.Combine(Inbox, "a.json"), DateTime.UtcNow.AddMinutes(-2));
        messaging.TokenReceived += (_, e) => tokens.Add(e.Token);
        Wait(1f);
        // A handler for tokens is not enough: the file stays in the inbox until somebody listens
        // for messages, and so is not lost.
        Assert.Equal(["a.json"], Names(Inbox)); // nobody listens to messages yet

        messaging.MessageReceived += (_, e) => messages.Add(e.Message);
        Drop("b.json", """{"from": "shop"}""");
        Wait(0.6f);

        Assert.Equal(["news", "shop"], messages.Select(m => m.From));
        // The pairs keep the order of the file, b before a, and are not sorted by key.
        Assert.Equal([("b", "2"), ("a", "1")], messages[0].Data!.Select(p => (p.Key, p.Value)));
        Assert.Equal(("Hi", "There"), (messages[0].Notification!.Title, messages[0].Notification!.Body));
        // Parts missing from the JSON are null, not empty objects, so handlers have to check for
        // them.
        Assert.Null(messages[1].Data);
        Assert.Null(messages[1].Notification);
        Assert.Empty(Names(Inbox));
        Assert.Equal(["a.json", "b.json"], Names(Path.Combine(Inbox, LocalMessaging.DoneFolder)).Order());

        // A second file of the same name is kept beside the first, not over it.
        Drop("a.json", """{"from": "again"}""");
        Wait(0.6f);
        Assert.Equal(3, messages.Count);
        // Three files after three messages: the second a.json got a name of its own in the done
        // folder.
        Assert.Equal(3, Names(Path.Combine(Inbox, LocalMessaging.DoneFolder)).Length);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_quiet_inbox_still_hands_over_what_lay_there_before_a_listener_came_and_what_is_dropped_later()
    {
        Directory.CreateDirectory(Inbox);
        messaging.TokenReceived += (_, e) => tokens.Add(e.Token);
        Drop("early.json", """{"from": "early"}""");
        var old = DateTime.UtcNow.AddMinutes(-2);
        File.SetLastWriteTimeUtc(Path.Combine(Inbox, "early.json"), old);
        // Creating the file has just renewed the folder's own time stamp, so it is set back. A kit
        // that skips folders whose time has not changed must still find the file once a listener
        // arrives.
        Directory.SetLastWriteTimeUtc(Inbox, old); // a folder nothing has touched for a while
        Wait(1f);

        messaging.MessageReceived += (_, e) => messages.Add(e.Message);
        Wait(0.6f);
        Assert.Equal(["early"], messages.Select(m => m.From));

        // Makes the folder look old again before the quiet second, so that late.json arrives in an
        // inbox the kit has had no reason to look at for a while.
        Directory.SetLastWriteTimeUtc(Inbox, old);
        Wait(1f);
        Drop("late.json", """{"from": "late"}""");
        Wait(0.6f);
        Assert.Equal(["early", "late"], messages.Select(m => m.From));
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_inbox()
    {
        messaging.MessageReceived += (_, e) =>
        {
            // Recorded before the throw, so the list shows the deliveries even though the handler
            // fails.
            messages.Add(e.Message);
            throw new InvalidOperationException("handler failed");
        };
        Directory.CreateDirectory(Inbox);
        Drop("one.json", """{"from": "a"}""");
        Wait(1f);
        Drop("two.json", """{"from": "b"}""");
        Wait(1f);
        // Exactly one entry per file: the failed handler neither blocks two.json nor causes
        // one.json to be delivered again.
        Assert.Equal(["a", "b"], messages.Select(m => m.From));
    }

    /// <summary>
    /// Each row breaks a single rule, so the logged reason can be matched exactly. In big.json the
    /// value alone is 70 * 1024 = 71680 characters, above the limit of 65536 bytes. The rows with
    /// data or a notification have a proper 'from', which shows that a message is refused whole
    /// when an optional part is wrong.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // name, content, the reason logged
        { "text.json", "hello {", "not JSON" },
        { "list.json", """["from", "x"]""", "not a JSON object" },
        { "nofrom.json", """{"data": {"k": "v"}}""", "'from' must be text" },
        { "number.json", """{"from": "x", "data": {"k": 1}}""", "every 'data' value must be text" },
        { "dataarray.json", """{"from": "x", "data": ["k"]}""", "'data' must be an object" },
        { "note.json", """{"from": "x", "notification": "Hi"}""", "'notification' must be an object" },
        { "title.json", """{"from": "x", "notification": {"title": ["Hi"]}}""", "'notification' title and body must be text" },
        { "twice.json", """{"from": "x", "from": "y"}""", "'from' is given twice" },
        { "twicedata.json", """{"from": "x", "data": {"k": "1", "k": "2"}}""", "a 'data' key is given twice" },
        { "big.json", "{\"from\": \"x\", \"data\": {\"k\": \"" + new string('a', 70 * 1024) + "\"}}", "larger than 64 KB" },
        // Half of a surrogate pair parses, then throws when it is read.
        { "half.json", """{"from": "a\ud800b"}""", "text that is not valid Unicode" },
        { "halfkey.json", """{"from": "x", "data": {"\udc00": "v"}}""", "text that is not valid Unicode" },
        { "halftitle.json", """{"from": "x", "notification": {"title": "\ud83d"}}""", "text that is not valid Unicode" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_message_is_moved_aside_with_one_warning_and_nothing_else(string name, string content, string reason)
    {
        Listen(messaging);
        Drop(name, content);
        // About six looks into the inbox, so a file that was tried again and again would log more
        // than the one warning allowed below.
        Wait(1.5f);

        Assert.Empty(messages);
        Assert.Equal([name], Names(Path.Combine(Inbox, LocalMessaging.RejectedFolder)));
        Assert.Empty(Names(Inbox));
        var warning = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal($"Messaging: inbox file '{name}' is not a message ({reason}); moved to rejected/.", warning.Text);
    }

    [Fact]
    public void A_named_pipe_or_bytes_that_are_not_utf8_in_the_inbox_are_refused_once_and_what_comes_after_still_arrives()
    {
        Directory.CreateDirectory(Inbox);
        var pipe = Path.Combine(Inbox, "x.json");
        NamedPipe.Make(pipe);
        // E9 would open a three-byte character in UTF-8, but a quote follows it, so the text
        // cannot be decoded although the JSON around it is well formed.
        File.WriteAllBytes(Path.Combine(Inbox, "latin.json"), [.. "{\"from\": \"caf"u8, 0xE9, .. "\"}"u8]);
        Listen(messaging);

        // A look into the inbox that opened the pipe would wait for a writer for ever: the guard fails the test instead.
        NamedPipe.Within(10, [pipe], () => Wait(1.5f));
        // Dropped only after both bad files have been dealt with, to show that the inbox is still
        // being served.
        Drop("after.json", """{"from": "after"}""");
        Wait(1f);

        Assert.Equal(["after"], messages.Select(m => m.From));
        Assert.Equal(["latin.json", "x.json"], Names(Path.Combine(Inbox, LocalMessaging.RejectedFolder)).Order());
        // Sorted, because the test does not depend on which of the two files is looked at first.
        Assert.Equal(
            ["Messaging: inbox file 'latin.json' is not a message (text that is not valid Unicode); moved to rejected/.",
             "Messaging: inbox file 'x.json' is not a message (a named pipe, not a file); moved to rejected/."],
            log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).Order());
    }

    [Fact]
    public void A_kept_token_whose_issue_time_is_of_the_wrong_type_still_serves_with_one_warning_naming_it()
    {
        Listen(messaging);
        kit.StepUntil(() => tokens.Count == 1);
        var state = Path.Combine(kit.DataFolder, "kits", "messaging.json");
        // Keeps the real token and spoils only the issue time, which is an array here.
        File.WriteAllText(state, $$"""{"token": "{{tokens[0]}}", "issued": [1]}""");

        messaging.Dispose();
        messaging = new LocalMessaging(new KitSwitches(kit.DataFolder)); // the next launch
        Listen(messaging);
        kit.StepUntil(() => tokens.Count == 2);

        // The good token survives the bad field beside it. Compare a token of the wrong type,
        // where the whole file is set aside and a new token issued.
        Assert.Equal(tokens[0], tokens[1]);
        var warning = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal((LogLevel.Warning, "kits/messaging.json: \"issued\" is not a text; it is ignored."), (warning.Level, warning.Text));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(state)!, "messaging.json.corrupt-*"));
    }

    [Fact]
    public void A_file_name_from_outside_is_logged_on_one_line()
    {
        Listen(messaging);
        // The name holds a line break, which could otherwise make one warning look like two log
        // lines. It is logged as a question mark instead.
        Drop("evil\nforged line.json", "no");
        Wait(1f);
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.StartsWith("Messaging: inbox file 'evil?forged line.json' is not a message", warning.Text);
    }

    /// <summary>
    /// Null leaves the setting out and means Available. Names match without regard to case, and a
    /// word that names no status, such as broken, becomes UnavailableOther.
    /// </summary>
    [Theory]
    [InlineData(null, DependencyStatus.Available)]
    [InlineData("unavailableMissing", DependencyStatus.UnavailableMissing)]
    [InlineData("UNAVAILABLEUPDATING", DependencyStatus.UnavailableUpdating)]
    [InlineData("broken", DependencyStatus.UnavailableOther)]
    public void The_dependency_check_answers_the_status_kits_json_names(string? status, DependencyStatus expected)
    {
        // Replaces the file after the kit was built, so the running kit has to pick up the new
        // content.
        if (status != null) kit.WriteKits($$"""{ "messaging": { "dependencies": "{{status}}" } }""");
        DependencyStatus? answer = null;
        messaging.CheckAndFixDependencies(s => answer = s);
        Assert.Null(answer); // on a later frame
        kit.StepUntil(() => answer != null);
        Assert.Equal(expected, answer);
    }
}
