using Engine;

namespace Marlow;

public sealed partial class UIManager
{
    /// <summary>REPLAY in the lobby: watches the best round kept in the replays folder; shown only when there is one.</summary>
    public SceneObject? replayBtn;

    private void ShowReplayBtn() => replayBtn?.SetActive(ReplayRecorder.Best(ReplayRecorder.Directory) != null);

    /// <summary>REPLAY: the best round kept, watched again; a file that cannot be used takes the button with it.</summary>
    public void WatchBestReplay()
    {
        if (ReplayViewer.IsWatching) return;
        var best = ReplayRecorder.Best(ReplayRecorder.Directory);
        if (best == null || !ReplayViewer.Watch(best)) replayBtn?.SetActive(false);
    }
}
