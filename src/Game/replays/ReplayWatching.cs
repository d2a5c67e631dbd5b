using Engine;

namespace Marlow;

/// <summary>
/// Where the game hands a replay file to be watched (a round of another player, downloaded from the board). The
/// replay viewer sets <see cref="Viewer"/>; until one is set, a file offered is only logged.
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
        if (Viewer is not { } viewer)
        {
            Log.Warning($"No replay viewer to watch {Path.GetFileName(path)} with.");
            return false;
        }
        viewer(path);
        return true;
    }

    internal static void ResetStatics()
    {
        Viewer = null;
        LastOffered = null;
    }
}
