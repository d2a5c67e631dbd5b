namespace Marlow;

/// <summary>
/// Where the game hands a replay file to be watched (a round of another player, downloaded from the board): to
/// <see cref="Viewer"/> when one is set (tests), else to the game's own <see cref="ReplayViewer"/>.
/// </summary>
public static class ReplayWatching
{
    /// <summary>Starts watching the replay file at the given path.</summary>
    public static Action<string>? Viewer { get; set; }

    /// <summary>The last file offered, whether or not a viewer took it.</summary>
    public static string? LastOffered { get; private set; }

    /// <summary>Offers a replay file to the viewer; false when there is none to take it.</summary>
    public static bool Watch(string path)
    {
        LastOffered = path;
        if (Viewer is { } viewer)
        {
            viewer(path);
            return true;
        }
        return ReplayViewer.Watch(path);
    }

    internal static void ResetStatics()
    {
        Viewer = null;
        LastOffered = null;
    }
}
