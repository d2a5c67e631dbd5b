namespace Kits.Share;

/// <summary>A share sheet for tests: records every request and closes with <see cref="NextOutcome"/> on the next frame.</summary>
public sealed class ScriptedNativeShare : INativeShare
{
    public sealed record Request(string FilePath, string Subject, string Text, byte[] FileBytes);

    private readonly List<Request> requests = new();

    public IReadOnlyList<Request> Requests => requests;

    public ShareOutcome NextOutcome { get; set; } = ShareOutcome.Shared;

    public void ShareFile(string filePath, string subject, string text, Action<ShareOutcome>? onClosed = null)
    {
        // The bytes as they were when shared: a later share replaces the file.
        var bytes = File.Exists(filePath) ? File.ReadAllBytes(filePath) : Array.Empty<byte>();
        requests.Add(new Request(filePath, subject, text, bytes));
        var outcome = NextOutcome;
        if (onClosed != null) MainThread.After(0f, () => onClosed(outcome));
    }
}
