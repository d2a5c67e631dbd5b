using Engine;

namespace Kits.Messaging;

/// <summary>
/// A messaging kit whose answers a test sets: the dependency status and its delay. A test raises tokens and
/// messages itself (on the main thread, at once); the kit records what the game asked.
/// </summary>
public sealed class ScriptedMessaging : IMessaging
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>Seconds of game time before the dependency check answers.</summary>
    public float Delay { get; set; } = 0.1f;

    public int Checks { get; private set; }

    public bool AppTouched { get; private set; }

    public MessagingApp DefaultInstance
    {
        get
        {
            AppTouched = true;
            return field ??= new MessagingApp();
        }
    }

    public int TokenHandlers => TokenReceived?.GetInvocationList().Length ?? 0;

    public int MessageHandlers => MessageReceived?.GetInvocationList().Length ?? 0;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public void CheckAndFixDependencies(Action<DependencyStatus> onChecked)
    {
        Checks++;
        var status = Status;
        MainThread.After(Delay, () => onChecked(status));
    }

    public void RaiseToken(string token) => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));

    public void RaiseMessage(PushMessage message) => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message));
}
