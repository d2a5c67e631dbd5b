/*
 * Drives an MsgCatcher on a harness whose messaging and backend are scripted, so that each test
 * decides when a login answer, a token or a message arrives. The constructor puts the scripted
 * backend in place, Start builds the receiver, and the test then steps time and raises events
 * through Messaging. Results are read from three records: the requests the backend took, the log
 * lines, and the receiver's own fields. Since answers come only as time is stepped, the checks
 * between steps pin down the order of events.
 */
using Engine;
using Game.Tests.Harness;
using Kits.Backend;
using Kits.Messaging;
using Marlow;
using Zephra.Contracts;

namespace Game.Tests.Online;

/// <summary>The push receiver on scripted messaging and a scripted backend: the two orders of token and login, messages, failures.</summary>
public sealed class MsgCatcherTests : IDisposable
{
    private const string Register = nameof(IGameBackend.AndroidDevicePushNotificationRegistration);
    private const string DeviceLogin = nameof(IGameBackend.LoginWithAndroidDeviceID);

    /// <summary>
    /// xunit makes a new instance of the class for each test case, each row of a theory included,
    /// so recorded calls and log lines start from nothing.
    /// </summary>
    private readonly GameHarness h = new();
    private readonly ScriptedGameBackend backend = new();

    /// <summary>
    /// Field initialisers run before this body, so the harness already exists when the backend is
    /// put in. This must come before Start, because the receiver logs in by itself once it is
    /// running.
    /// </summary>
    public MsgCatcherTests() => Marlow.Services.Use(backend: backend);

    public void Dispose() => h.Dispose();

    private ScriptedMessaging Messaging => h.Messaging;

    private MsgCatcher Start()
    {
        MsgCatcher? catcher = null;
        // The receiver is created inside the Build callback and handed out through the captured
        // local; the null-forgiving return relies on Build having run the callback.
        h.Build(() => catcher = new SceneObject("MsgCatcher").AddComponent<MsgCatcher>());
        return catcher!;
    }

    /// <summary>
    /// Worked out anew from the recorded calls at each access, so it can be polled inside
    /// StepUntil. Refused requests are listed as well, which lets the failure test count attempts.
    /// </summary>
    private List<AndroidDevicePushNotificationRegistrationRequest> Registrations =>
        backend.Calls.Where(c => c.Operation == Register).Select(c => (AndroidDevicePushNotificationRegistrationRequest)c.Request).ToList();

    /// <summary>
    /// The prefix has no colon on purpose of matching: "PlayFab data element: ..." lines must pass
    /// as well as "PlayFab: ..." ones. Log order is kept.
    /// </summary>
    private List<string> PushLines => h.Lines.Texts.Where(t => t.StartsWith("PlayFab", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_token_is_registered_once_both_it_and_the_device_login_are_known_whichever_comes_first(bool tokenFirst)
    {
        // A delay of 1 leaves time to raise the token while the login is still open; 0.1 lets the
        // login answer first.
        backend.Delays[DeviceLogin] = tokenFirst ? 1f : 0.1f;
        var catcher = Start();
        // Waits for the login to be sent, not answered. In the token-first case the answer is
        // still outstanding here.
        h.StepUntil(() => backend.CallsOf(DeviceLogin) == 1, 1);
        var login = (LoginWithAndroidDeviceIDRequest)backend.Calls.Single(c => c.Operation == DeviceLogin).Request;
        Assert.Equal((App.DeviceUniqueIdentifier, true, null), (login.AndroidDeviceId, login.CreateAccount, login.TitleId));

        if (tokenFirst)
        {
            Messaging.RaiseToken("token-one");
            Assert.Equal("token-one", catcher.pushToken);
            Assert.Empty(Registrations); // the login has not answered yet
            h.StepUntil(() => Registrations.Count == 1, 2);
        }
        else
        {
            // playFabId is filled by the login's answer, so a non-empty value marks the login as
            // over. The extra half second gives a registration sent without a token time to show
            // up.
            h.StepUntil(() => catcher.playFabId.Length > 0, 1);
            h.StepSeconds(0.5f);
            Assert.Empty(Registrations); // no token yet
            Messaging.RaiseToken("token-one");
            // Nothing is stepped after the token is raised: with the login known, the request goes
            // out during the RaiseToken call itself.
            Assert.Single(Registrations);
        }
        var sent = Registrations.Single();
        Assert.Equal(("token-one", true, "Push notifications registered successfully"), (sent.DeviceToken, sent.SendPushNotificationConfirmation, sent.ConfirmationMessage));
        Assert.Equal(backend.PlayFabId, catcher.playFabId);
        Assert.Equal(catcher.playFabId, sent.AuthenticationContext?.PlayFabId);
        h.StepUntil(() => h.Lines.Contains("PlayFab: Push Registration Successful"), 1);
        // The first two lines swap with the order of events, while success comes last in both. The
        // token line ends after its colon and blank, without the token.
        string[] expected = tokenFirst
            ? ["PlayFab: Received Registration Token: ", "PlayFab: login successful", "PlayFab: Push Registration Successful"]
            : ["PlayFab: login successful", "PlayFab: Received Registration Token: ", "PlayFab: Push Registration Successful"];
        Assert.Equal(expected, PushLines);
    }

    [Fact]
    public void A_refreshed_token_registers_again_and_no_token_reaches_the_log()
    {
        var catcher = Start();
        h.StepUntil(() => catcher.playFabId.Length > 0, 1);
        Messaging.RaiseToken("token-one");
        h.StepSeconds(0.5f);
        Messaging.RaiseToken("token-two");
        h.StepSeconds(0.5f);

        Assert.Equal(["token-one", "token-two"], Registrations.Select(r => r.DeviceToken));
        Assert.Equal(2, h.Count("PlayFab: Push Registration Successful"));
        // Both tokens begin with "token-", so one search covers the two.
        Assert.DoesNotContain(h.Lines.Texts, t => t.Contains("token-", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_are_logged_line_by_line_and_kept_as_text()
    {
        var catcher = Start();
        // Waiting for the handler and the login together keeps start-up lines out of the part of
        // PushLines compared below.
        h.StepUntil(() => Messaging.MessageHandlers == 1 && catcher.playFabId.Length > 0, 1);
        int start = PushLines.Count;

        var data = new OrderedDictionary<string, string> { ["zone"] = "north", ["coins"] = "50" };
        Messaging.RaiseMessage(new PushMessage { From = "news", Data = data, Notification = new PushNotification { Title = "Bonus", Body = "Come back" } });
        Assert.Equal(
            [
                "PlayFab: Received a new message from: news",
                "PlayFab: Received a message with data:",
                "PlayFab data element: zone,north",
                "PlayFab data element: coins,50",
                "PlayFab: Received a notification:",
            ],
            PushLines.Skip(start));
        // The data is written as JSON in insertion order, followed directly by title and body,
        // each ended by a line feed.
        Assert.Equal("{\"zone\":\"north\",\"coins\":\"50\"}TITLE: Bonus\nBODY: Come back\n", catcher.lastMsg);

        // Texts from outside stay on their own line; a bare message leaves only the sender line and no text.
        int before = PushLines.Count;
        Messaging.RaiseMessage(new PushMessage { From = "evil\r\n[error] forged" });
        // Carriage return and line feed are replaced one by one, so "\r\n" becomes two question
        // marks.
        Assert.Equal(["PlayFab: Received a new message from: evil??[error] forged"], PushLines.Skip(before));
        // The text of the earlier message is replaced, not left standing.
        Assert.Equal("", catcher.lastMsg);
    }

    [Fact]
    public void A_failed_dependency_check_logs_the_status_and_leaves_everything_idle()
    {
        // Has to be set before Start, as the receiver checks its dependencies once while starting.
        Messaging.Status = DependencyStatus.UnavailableMissing;
        var catcher = Start();
        h.StepSeconds(2f);

        Assert.Equal("Could not resolve all Firebase dependencies: UnavailableMissing", Assert.Single(h.Lines.Lines, l => l.Level == LogLevel.Error).Text);
        Assert.Equal((1, false, 0, 0), (Messaging.Checks, Messaging.AppTouched, Messaging.TokenHandlers, Messaging.MessageHandlers));
        // The device login also waits for the check, so a failed one means no backend traffic at
        // all.
        Assert.Empty(backend.Calls);
        Assert.Equal(("", ""), (catcher.pushToken, catcher.playFabId));
    }

    [Fact]
    public void Backend_failures_are_logged_without_the_token_or_the_device_id_and_nothing_is_retried()
    {
        string device = App.DeviceUniqueIdentifier;
        // The error echoes the token in its message and both secrets in its details, so the
        // masking has to cover the two places.
        backend.Failures[Register] = new PlayFabError
        {
            ErrorMessage = "Rejected token secret-token-7",
            ErrorDetails = new OrderedDictionary<string, List<string>> { ["DeviceToken"] = ["secret-token-7 for " + device] },
        };
        var catcher = Start();
        h.StepUntil(() => catcher.playFabId.Length > 0, 1);
        Messaging.RaiseToken("secret-token-7");
        h.StepSeconds(1f);

        var line = Assert.Single(h.Lines.Texts, t => t.StartsWith("PlayFab: api error: ", StringComparison.Ordinal));
        Assert.Equal("PlayFab: api error: Rejected token [token]\nDeviceToken: [token] for [device]", line);
        Assert.Single(Registrations);
    }

    [Fact]
    public void Without_the_device_login_no_registration_is_ever_sent()
    {
        backend.Failures[DeviceLogin] = new PlayFabError { ErrorMessage = "Service down" };
        var catcher = Start();
        h.StepSeconds(0.5f);
        Messaging.RaiseToken("token-one");
        h.StepSeconds(1f);

        // The login fails within the first half second, hence its error precedes the token line.
        Assert.Equal(["PlayFab: api error: Service down", "PlayFab: Received Registration Token: "], PushLines);
        Assert.Empty(Registrations);
        Assert.Equal(1, backend.CallsOf(DeviceLogin));
        Assert.Equal("", catcher.playFabId);
    }

    [Fact]
    public void Only_the_first_receiver_of_the_process_works_a_later_copy_stays_idle()
    {
        var first = Start();
        h.StepSeconds(0.5f);
        // Builds a second receiver in the same harness; the counts of one below show that it
        // neither checks, subscribes nor logs in.
        var copy = Start();
        h.StepSeconds(0.5f);

        Assert.Equal((1, 1, 1), (Messaging.Checks, Messaging.TokenHandlers, backend.CallsOf(DeviceLogin)));
        Assert.Same(first, MsgCatcher.Instance);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        Assert.False(copy.SceneObject.SurvivesSceneLoads);
    }
}
