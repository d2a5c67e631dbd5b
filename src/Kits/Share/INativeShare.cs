namespace Kits.Share;

/// <summary>How the share sheet closed.</summary>
public enum ShareOutcome
{
    /// <summary>The player passed the file on (on this desktop: opened the picture or its folder).</summary>
    Shared,
    /// <summary>The player closed the sheet without passing anything on.</summary>
    Dismissed,
    Failed,
}

/// <summary>The device's share sheet: offers one file with a subject and a text to whatever the player picks.</summary>
public interface INativeShare
{
    /// <summary>
    /// Opens the sheet for <paramref name="filePath"/> (a file the game wrote); <paramref name="onClosed"/> runs on
    /// the main thread, on a later frame, when the sheet closes.
    /// </summary>
    void ShareFile(string filePath, string subject, string text, Action<ShareOutcome>? onClosed = null);
}
