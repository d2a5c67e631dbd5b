using Engine;
using Kits.Ads;

namespace Marlow;

/// <summary>
/// A replay's round played again in the game scene, tick by tick: <see cref="Prepare"/> sets the lobby as the round
/// found it, and before each step <see cref="BeforeStep"/> gives the step the replay's keys and posts, within the
/// tick as they came in it, the presses on the revive offer and the videos' answers. Checking a replay and watching
/// one both play it this way.
/// </summary>
public sealed class ReplayFeed
{
    private readonly Replay replay;
    private int at;

    public ReplayFeed(Replay replay) => this.replay = replay;

    public Replay Replay => replay;

    /// <summary>Rewarded videos as the replay has them: each stays on screen until its recorded answer comes.</summary>
    public ScriptedVideoAdNetwork Videos { get; } = new() { HoldShows = true };

    /// <summary>The replay's character and wallet (shown as the round showed it), set in the lobby.</summary>
    public void Prepare()
    {
        if (DataManager.Instance is { } data) data.gameInfo.select = replay.Character;
        if (CoinManager.Instance is { } wallet) wallet.Coins = wallet.CoinsOut = replay.Coins;
    }

    /// <summary>
    /// The scene that plays the round: its revive price as the round had it, and its recorder starting the round
    /// from the replay's state.
    /// </summary>
    public void Arm(ReplayRecorder recorder, UIManager ui)
    {
        if (replay.RevivePriceStep > 0) ui.revive_pay = replay.RevivePriceStep;
        recorder.Playing = replay;
    }

    /// <summary>
    /// Before the world steps the next tick: <paramref name="input"/> holds Space in the round's ticks that had a
    /// drop (and nothing else), and that tick's presses on the offer and videos' answers are posted to it. False once
    /// a round cut short has been played to its cut.
    /// </summary>
    public bool BeforeStep(World world, ReplayRecorder recorder, UIManager ui, InputFrame input)
    {
        int start = recorder.RoundStartFrame;
        int next = start >= 0 ? Time.FrameCount + 1 - start : -1;
        input.KeysHeld.Clear();
        if (!replay.Ended && next > replay.Ticks) return false;
        if (next < 0) return true;
        var events = replay.Events;
        while (at < events.Count && events[at].Tick < next) at++;
        for (; at < events.Count && events[at].Tick == next; at++)
        {
            var e = events[at];
            if (e.Input == ReplayInput.Drop) input.KeysHeld.Add(Key.Space);
            else if (e.Input is ReplayInput.Offer or ReplayInput.AdResult)
            {
                // Within the tick, as the press or the ad's answer came in it: before its physics and scripts.
                var answer = e.Input == ReplayInput.Offer ? (OfferAnswer)e.Value : (OfferAnswer?)null;
                bool watched = WatchedNext(events, at);
                world.Dispatcher.Post(() => Answer(ui, Videos, answer, watched));
            }
        }
        return true;
    }

    /// <summary>Whether the first video result recorded from <paramref name="from"/> on was a watched one.</summary>
    private static bool WatchedNext(List<ReplayEvent> events, int from)
    {
        for (int i = from; i < events.Count; i++)
            if (events[i].Input == ReplayInput.AdResult) return events[i].Value == 1;
        return false;
    }

    /// <summary>A press on the revive offer (<paramref name="answer"/>), or, when null, the video's result arriving.</summary>
    private static void Answer(UIManager ui, ScriptedVideoAdNetwork videos, OfferAnswer? answer, bool watched)
    {
        if (ui.IsDestroyed) return;
        switch (answer)
        {
            case OfferAnswer.Video:
                videos.NextResult = watched ? ShowResult.Finished : ShowResult.Skipped;
                ui.WatchReviveAd();
                break;
            case OfferAnswer.VideoNotReady:
                videos.Ready.Remove(LocalVideoAdNetwork.RewardedPlacement);
                ui.WatchReviveAd();
                videos.Ready.Add(LocalVideoAdNetwork.RewardedPlacement);
                break;
            case OfferAnswer.Coins:
                ui.BuyRevive();
                break;
            case OfferAnswer.NoThanks:
                ui.EndGame();
                break;
            case null:
                videos.EndHeld();
                videos.HoldShows = true;
                break;
        }
    }
}
