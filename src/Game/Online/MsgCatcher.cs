using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Kits.Backend;
using Kits.Messaging;
using Zephra.Contracts;

namespace Marlow;

/// <summary>
/// Connects the game to push messaging: once the kit's dependency check says it can run, it listens for the
/// device's token and for messages, logs the device in to the game backend with its own identifier, and registers
/// the token for push messages as soon as both the token and the backend player id are known (again for every new
/// token). Messages are only logged and kept as text. The first instance of the process does the work and survives
/// scene loads; later copies stay idle. Log lines begin with "PlayFab: "; the token is never written to the log.
/// </summary>
public sealed class MsgCatcher : Component
{
    public const string ConfirmationMessage = "Push notifications registered successfully";

#pragma warning disable IDE1006 // given names
    /// <summary>The latest token from the messaging kit; empty until then. A credential: never logged.</summary>
    public string pushToken = "";

    /// <summary>The backend player id of the device login; empty until then.</summary>
    public string playFabId = "";

    /// <summary>Text form of the last message received.</summary>
    public string lastMsg = "";

    private static MsgCatcher? instance;
    private static bool check_once;
#pragma warning restore IDE1006

    // The device login's session: the registration goes to the device's player even if the social login came later.
    private PlayFabAuthenticationContext? session;

    // The kit this receiver listens to, so it can stop when its object goes.
    private IMessaging? listeningTo;

    /// <summary>The cached instance, or the first one in the loaded scenes when none is cached or it was destroyed.</summary>
    public static MsgCatcher? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindFirst<MsgCatcher>();
            return instance;
        }
    }

    private static IMessaging Messaging => Services.Messaging;

    private static IGameBackend Backend => Services.Backend;

    /// <summary>Does nothing: the screens call it through <see cref="Instance"/> so the receiver is found early.</summary>
    public void InitCall()
    {
    }

    protected override void Awake()
    {
        if (check_once) return;
        check_once = true;
        SceneObject.DontDestroyOnLoad();
        Messaging.CheckAndFixDependencies(status =>
        {
            if (IsDestroyed) return;
            if (status == DependencyStatus.Available)
            {
                _ = Messaging.DefaultInstance;
                RegisterMethod();
            }
            else
            {
                Log.Error($"Could not resolve all Firebase dependencies: {status}");
            }
        });
    }

    protected override void OnDestroy()
    {
        // Only a world ending (tests) destroys the live receiver; the kit must not call into it afterwards.
        if (listeningTo == null) return;
        listeningTo.TokenReceived -= OnTokenReceived;
        listeningTo.MessageReceived -= OnMessageReceived;
        listeningTo = null;
    }

    public void RegisterMethod()
    {
        listeningTo = Messaging;
        listeningTo.TokenReceived += OnTokenReceived;
        listeningTo.MessageReceived += OnMessageReceived;
        LoginToPlayFab();
    }

    /// <summary>Logs the device in to the backend with its own identifier, making the account on first use.</summary>
    public void LoginToPlayFab() =>
        Backend.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = App.DeviceUniqueIdentifier, CreateAccount = true }, OnPfLogin, OnPfFail);

    public void OnPfLogin(Zephra.Contracts.LoginResult result)
    {
        Log.Info("PlayFab: login successful");
        playFabId = result.PlayFabId;
        session = result.AuthenticationContext;
        RegisterForPush();
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        Log.Info("PlayFab: Received Registration Token: ");
        pushToken = token.Token;
        RegisterForPush();
    }

    /// <summary>Registers the token for push messages once both it and the player id are known.</summary>
    public void RegisterForPush()
    {
        if (string.IsNullOrEmpty(pushToken) || string.IsNullOrEmpty(playFabId)) return;
        var request = new AndroidDevicePushNotificationRegistrationRequest
        {
            DeviceToken = pushToken,
            SendPushNotificationConfirmation = true,
            ConfirmationMessage = ConfirmationMessage,
            AuthenticationContext = session,
        };
        Backend.AndroidDevicePushNotificationRegistration(request, OnPfAndroidReg, OnPfFail);
    }

    public void OnPfAndroidReg(AndroidDevicePushNotificationRegistrationResult result) => Log.Info("PlayFab: Push Registration Successful");

    /// <summary>Logs the backend's error report, with the token and the device's identifier cut out should a report ever echo them.</summary>
    public void OnPfFail(PlayFabError error) => Log.Info("PlayFab: api error: " + Redact(error.GenerateErrorReport()));

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var message = e.Message;
        // Every text of a message came from outside: it goes to the log as printable text on one line.
        Log.Info("PlayFab: Received a new message from: " + Log.Printable(message.From));
        lastMsg = "";
        if (message.Data != null)
        {
            lastMsg = new JsonObject(message.Data.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))).ToJsonString();
            Log.Info("PlayFab: Received a message with data:");
            foreach (var (key, value) in message.Data)
                Log.Info("PlayFab data element: " + Log.Printable(key) + "," + Log.Printable(value));
        }
        if (message.Notification != null)
        {
            Log.Info("PlayFab: Received a notification:");
            var text = new StringBuilder(lastMsg);
            text.Append("TITLE: ").Append(Log.Printable(message.Notification.Title)).Append('\n');
            text.Append("BODY: ").Append(Log.Printable(message.Notification.Body)).Append('\n');
            lastMsg = text.ToString();
        }
    }

    private string Redact(string report)
    {
        if (pushToken.Length > 0) report = report.Replace(pushToken, "[token]", StringComparison.Ordinal);
        return report.Replace(App.DeviceUniqueIdentifier, "[device]", StringComparison.Ordinal);
    }

    /// <summary>Forgets the process-wide state (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        check_once = false;
    }
}
