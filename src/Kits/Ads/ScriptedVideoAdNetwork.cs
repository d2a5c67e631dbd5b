using Engine;

namespace Kits.Ads;

/// <summary>
/// A video network for tests: the placements in <see cref="Ready"/> are ready; every show is recorded and answered
/// with <see cref="NextResult"/> on the next frame (a show of a placement that is not ready answers failed).
/// </summary>
public sealed class ScriptedVideoAdNetwork : IVideoAdNetwork
{
    public sealed record ShowCall(string Placement, int Frame);

    private readonly List<ShowCall> shows = new();
    private int answering;

    public IReadOnlyList<ShowCall> Shows => shows;

    public HashSet<string> Ready { get; } = new(StringComparer.Ordinal) { LocalVideoAdNetwork.DefaultPlacement, LocalVideoAdNetwork.RewardedPlacement };

    public ShowResult NextResult { get; set; } = ShowResult.Finished;

    public bool IsSupported { get; set; } = true;

    /// <summary>The game id and test mode of the last initialisation.</summary>
    public (string GameId, bool TestMode)? Initialized { get; private set; }

    public bool IsShowing => answering > 0;

    public void Initialize(string gameId, bool testMode) => Initialized = (gameId, testMode);

    public bool IsReady(string? placementId = null) => Ready.Contains(placementId ?? LocalVideoAdNetwork.DefaultPlacement);

    public void Show(string? placementId = null, ShowOptions? options = null)
    {
        string id = placementId ?? LocalVideoAdNetwork.DefaultPlacement;
        shows.Add(new ShowCall(id, Time.FrameCount));
        var result = IsReady(id) ? NextResult : ShowResult.Failed;
        answering++;
        MainThread.After(0f, () =>
        {
            answering--;
            options?.ResultCallback?.Invoke(result);
        });
    }
}
