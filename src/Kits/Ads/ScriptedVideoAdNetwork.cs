using Engine;

namespace Kits.Ads;

/// <summary>
/// A video network for tests: the placements in <see cref="Ready"/> are ready; every show is recorded and answered
/// with <see cref="NextResult"/> on the next frame (a show of a placement that is not ready answers failed), or,
/// while <see cref="HoldShows"/> is set, stays on screen until the test ends it.
/// </summary>
public sealed class ScriptedVideoAdNetwork : IVideoAdNetwork
{
    public sealed record ShowCall(string Placement, int Frame);

    private readonly List<ShowCall> shows = new();
    private readonly List<Action> held = new();
    private int answering;

    public IReadOnlyList<ShowCall> Shows => shows;

    public HashSet<string> Ready { get; } = new(StringComparer.Ordinal) { LocalVideoAdNetwork.DefaultPlacement, LocalVideoAdNetwork.RewardedPlacement };

    public ShowResult NextResult { get; set; } = ShowResult.Finished;

    public bool IsSupported { get; set; } = true;

    /// <summary>The game id and test mode of the last initialisation.</summary>
    public (string GameId, bool TestMode)? Initialized { get; private set; }

    public bool IsShowing => answering > 0 || held.Count > 0;

    /// <summary>While set, every show stays on screen unanswered until <see cref="EndHeld"/>.</summary>
    public bool HoldShows { get; set; }

    /// <summary>Ends the shows held on screen, each with its result, and stops holding.</summary>
    public void EndHeld()
    {
        HoldShows = false;
        var ending = held.ToList();
        held.Clear();
        foreach (var answer in ending) answer();
    }

    public void Initialize(string gameId, bool testMode) => Initialized = (gameId, testMode);

    public bool IsReady(string? placementId = null) => Ready.Contains(placementId ?? LocalVideoAdNetwork.DefaultPlacement);

    public void Show(string? placementId = null, ShowOptions? options = null)
    {
        string id = placementId ?? LocalVideoAdNetwork.DefaultPlacement;
        shows.Add(new ShowCall(id, Time.FrameCount));
        var result = IsReady(id) ? NextResult : ShowResult.Failed;
        if (HoldShows)
        {
            held.Add(() => options?.ResultCallback?.Invoke(result));
            return;
        }
        answering++;
        MainThread.After(0f, () =>
        {
            answering--;
            options?.ResultCallback?.Invoke(result);
        });
    }
}
