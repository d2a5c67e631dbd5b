namespace Kits.Messaging;

/// <summary>What the dependency check found: only <see cref="Available"/> lets messaging run.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The messaging kit's app; touching <see cref="IMessaging.DefaultInstance"/> makes it.</summary>
public sealed class MessagingApp
{
    public const string DefaultName = "[DEFAULT]";

    public string Name { get; } = DefaultName;
}

/// <summary>The notification part of a push message; either text may be empty.</summary>
public sealed class PushNotification
{
    public string Title { get; init; } = "";

    public string Body { get; init; } = "";
}

/// <summary>A push message as the kit hands it over. Every text in it came from outside.</summary>
public sealed class PushMessage
{
    public string From { get; init; } = "";

    /// <summary>The data entries in the order the sender gave them; null when the message has no data part.</summary>
    public OrderedDictionary<string, string>? Data { get; init; }

    /// <summary>Null when the message has no notification part.</summary>
    public PushNotification? Notification { get; init; }
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    /// <summary>The device's messaging token: a credential, never logged.</summary>
    public string Token { get; } = token;

    public override string ToString() => "TokenReceivedEventArgs([hidden])";
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// The push-messaging kit: a dependency check, the device's token and incoming messages. The check answers once,
/// on the main thread; the events are raised on the main thread (a new handler of <see cref="TokenReceived"/>
/// is given the current token a short while after it subscribes, and every handler gets each new token).
/// </summary>
public interface IMessaging
{
    /// <summary>Checks (and, where it can, fixes) what the kit needs; the answer comes once.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onChecked);

    /// <summary>The kit's default app, made on first use.</summary>
    MessagingApp DefaultInstance { get; }

    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}
