using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;

namespace Kits.Messaging;

/// <summary>
/// The desktop's stand-in for push messaging. The device's token is issued at the first start and kept in
/// "kits/messaging.json" (readable by this user only); a file named "refresh-token" dropped into the inbox
/// issues a new one. Messages arrive through the inbox folder "kits/inbox/": a JSON file dropped there (see
/// <see cref="PushMessageFile"/>) becomes a message once it has stopped changing, is handed to the handlers once
/// and moved to "kits/inbox/done/"; a file that cannot be a message goes to "kits/inbox/rejected/" with one
/// warning. Files wait in the inbox until a message handler subscribes, so one dropped before the game started
/// arrives too. Everything comes on the main thread.
/// </summary>
/// <remarks>
/// kits.json section "messaging": "dependencies" — the status the dependency check answers, by name
/// ("available" by default; for example "unavailableMissing"; a name it does not know answers "unavailableOther");
/// "delay" — seconds before the check's answer and a new handler's token (0–10, default 0.3).
/// </remarks>
public sealed class LocalMessaging : IMessaging, IDisposable
{
    public const string Kit = "messaging";
    public const float DefaultDelay = 0.3f;

    /// <summary>Seconds between looks into the inbox; a file is taken once two looks saw it unchanged.</summary>
    public const float PollInterval = 0.25f;

    public const string RefreshFileName = "refresh-token";
    public const string DoneFolder = "done";
    public const string RejectedFolder = "rejected";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly KitSwitches switches;
    private readonly string statePath;
    private readonly Dictionary<string, (DateTime Time, long Length)> lastSeen = new(StringComparer.Ordinal);
    private readonly HashSet<string> stuck = new(StringComparer.Ordinal);
    private EventHandler<TokenReceivedEventArgs>? tokenHandlers;
    private EventHandler<MessageReceivedEventArgs>? messageHandlers;
    private MessagingApp? app;
    private string? token;
    private ScheduledCall? nextPoll;
    private readonly Action poll;
    private readonly string refreshPath;
    // The inbox folder's write time at the last full look: it moves when a file comes or goes.
    private DateTime inboxStamp;
    private static readonly TimeSpan QuietAge = TimeSpan.FromSeconds(1);
    private bool disposed;
    private bool refreshStuckWarned;

    /// <summary>A kit keeping its token and inbox under "kits/" of the switches' data folder.</summary>
    public LocalMessaging(KitSwitches switches)
    {
        this.switches = switches;
        var kits = Path.Combine(switches.DataFolder, "kits");
        statePath = Path.Combine(kits, "messaging.json");
        InboxFolder = Path.Combine(kits, "inbox");
        refreshPath = Path.Combine(InboxFolder, RefreshFileName);
        poll = Poll;
    }

    /// <summary>Where a person drops message files.</summary>
    public string InboxFolder { get; }

    private float Delay => switches.Seconds(Kit, "delay", DefaultDelay);

    public MessagingApp DefaultInstance => app ??= new MessagingApp();

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value == null) return;
            tokenHandlers += value;
            // A new handler is told the current token, as the real kit does once it has one.
            MainThread.After(Delay, () =>
            {
                if (!disposed && tokenHandlers?.GetInvocationList().Contains(value) == true)
                    value(this, new TokenReceivedEventArgs(CurrentToken()));
            });
            StartPolling();
        }
        remove => tokenHandlers -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            if (value == null) return;
            messageHandlers += value;
            inboxStamp = default; // what lay in the inbox before anyone listened is looked at now
            StartPolling();
        }
        remove => messageHandlers -= value;
    }

    public void CheckAndFixDependencies(Action<DependencyStatus> onChecked)
    {
        var status = ConfiguredStatus();
        MainThread.After(Delay, () => onChecked(status));
    }

    /// <summary>Stops looking into the inbox; handlers get nothing more.</summary>
    public void Dispose()
    {
        disposed = true;
        nextPoll?.Cancel();
        nextPoll = null;
    }

    private DependencyStatus ConfiguredStatus()
    {
        var name = switches.Text(Kit, "dependencies")?.Trim();
        if (string.IsNullOrEmpty(name)) return DependencyStatus.Available;
        foreach (var status in Enum.GetValues<DependencyStatus>())
            if (string.Equals(status.ToString(), name, StringComparison.OrdinalIgnoreCase)) return status;
        return DependencyStatus.UnavailableOther;
    }

    // ---- the token ----

    private string CurrentToken() => token ??= LoadToken() ?? IssueToken();

    private string? LoadToken()
    {
        // A file that is not JSON is kept aside, and one that cannot be read is left alone, each with one warning.
        if (DataFile.ReadJson(statePath, keepAside: true) is not { } state) return null;
        state.Time("issued"); // not needed to hand the token out, but a wrong one is told
        if (state.Raw("token") is JsonValue value && value.TryGetValue(out string? kept) && IsToken(kept)) return kept;
        KeepAside("it does not hold a token");
        return null;
    }

    private void KeepAside(string why)
    {
        if (KitFiles.KeepAside(statePath, out var failure) is { } aside)
            Log.Warning($"Messaging: {statePath} kept aside as {aside} ({why}); a new token is issued.");
        else
            Log.Warning($"Messaging: {statePath} is unusable ({why}) and could not be kept aside ({failure}).");
    }

    private string IssueToken()
    {
        // The shape of a real registration token: an instance id, a colon and a long random part.
        var made = Base64Url(RandomNumberGenerator.GetBytes(16))[..22] + ":APA91b" + Base64Url(RandomNumberGenerator.GetBytes(102));
        var state = new JsonObject { ["token"] = made, ["issued"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) };
        try
        {
            // The token is a credential: only this user may read the file.
            AtomicFile.WriteAllBytes(statePath, System.Text.Encoding.UTF8.GetBytes(state.ToJsonString()), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Messaging: the token could not be kept ({e.GetType().Name}); the next start issues another.");
        }
        return made;
    }

    private static bool IsToken(string? text) => text is { Length: > 40 and < 400 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':');

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // ---- the inbox ----

    private void StartPolling()
    {
        if (disposed || nextPoll is { HasRun: false, IsCancelled: false }) return;
        try
        {
            Engine.OwnerOnly.CreateFolder(InboxFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Messaging: the inbox {InboxFolder} could not be made ({e.GetType().Name}).");
        }
        nextPoll = MainThread.After(0f, Poll);
    }

    private void Poll()
    {
        if (disposed) return;
        // The next look is booked first, so a handler that throws cannot stop the inbox.
        nextPoll = nextPoll is { } booked ? MainThread.Again(booked, PollInterval) : MainThread.After(PollInterval, poll);
        try
        {
            if (Directory.Exists(InboxFolder))
            {
                // A quiet inbox (no file came or went since the last look, none waiting to settle) is not listed
                // again, so a frame with nothing new in it makes no garbage. The stamp is read before the look, and
                // a stamp younger than a second is never trusted: the clock that stamps folders is coarse, so a
                // file arriving just after it was read may carry the same stamp.
                var stamp = Directory.GetLastWriteTimeUtc(InboxFolder);
                if (stamp == inboxStamp && lastSeen.Count == 0 && DateTime.UtcNow - stamp > QuietAge) return;
                inboxStamp = stamp;
                LookForRefresh();
                if (messageHandlers != null) LookForMessages();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Messaging: the inbox could not be read ({e.GetType().Name}).");
        }
    }

    private void LookForRefresh()
    {
        if (!File.Exists(refreshPath)) return;
        try
        {
            File.Delete(refreshPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in place it would refresh on every look.
            if (!refreshStuckWarned) Log.Warning($"Messaging: {RefreshFileName} could not be removed ({e.GetType().Name}); the token is not refreshed.");
            refreshStuckWarned = true;
            return;
        }
        token = IssueToken();
        Log.Info("Messaging: a new token was issued.");
        var fresh = token;
        tokenHandlers?.Invoke(this, new TokenReceivedEventArgs(fresh));
    }

    private void LookForMessages()
    {
        var files = new DirectoryInfo(InboxFolder).GetFiles("*.json")
            .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            present.Add(file.Name);
            if (stuck.Contains(file.Name)) continue;
            var stamp = (file.LastWriteTimeUtc, file.Length);
            // Taken only once it stopped changing between two looks, so a file being copied in is not read half-way.
            bool settled = lastSeen.TryGetValue(file.Name, out var seen) && seen == stamp;
            lastSeen[file.Name] = stamp;
            if (!settled) continue;
            lastSeen.Remove(file.Name);
            Take(file);
            if (disposed || messageHandlers == null) return;
        }
        foreach (var gone in lastSeen.Keys.Where(k => !present.Contains(k)).ToList()) lastSeen.Remove(gone);
    }

    private void Take(FileInfo file)
    {
        string shown = Log.Printable(file.Name);
        PushMessage? message = null;
        string? problem;
        // Only a regular file is opened: a named pipe would hold the game until something wrote to it.
        var kind = DataFile.KindOf(file.FullName);
        if (kind != EntryKind.Regular) problem = NotRegularFileException.Describe(kind) + ", not a file";
        else if (file.Length > PushMessageFile.MaxBytes) problem = $"larger than {PushMessageFile.MaxBytes / 1024} KB";
        else
        {
            try
            {
                (message, problem) = PushMessageFile.Parse(DataFile.ReadAllBytes(file.FullName, PushMessageFile.MaxBytes + 1));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"it could not be read ({e.GetType().Name})";
            }
        }
        bool moved = MoveAside(file, message != null ? DoneFolder : RejectedFolder);
        if (problem != null)
        {
            Log.Warning($"Messaging: inbox file '{shown}' is not a message ({problem}); " + (moved ? $"moved to {RejectedFolder}/." : "left where it is and not read again this run."));
            return;
        }
        if (!moved) Log.Warning($"Messaging: inbox file '{shown}' could not be moved to {DoneFolder}/; it is not read again this run.");
        messageHandlers?.Invoke(this, new MessageReceivedEventArgs(message!));
    }

    private bool MoveAside(FileInfo file, string folder)
    {
        try
        {
            var dir = Path.Combine(InboxFolder, folder);
            Engine.OwnerOnly.CreateFolder(dir);
            var target = Path.Combine(dir, file.Name);
            if (File.Exists(target))
                target = Path.Combine(dir, Path.GetFileNameWithoutExtension(file.Name) + "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + file.Extension);
            File.Move(file.FullName, target, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stuck.Add(file.Name);
            return false;
        }
    }
}
