using Engine;

namespace Marlow;

/// <summary>
/// A replay's round played again in the game scene, tick by tick: <see cref="Start"/> begins the round from the
/// replay's state in a lobby, and before each step <see cref="BeforeStep"/> gives the step the replay's keys and
/// answers the revive offer as the round did. Checking a replay and watching one both play it this way.
/// </summary>
public sealed class ReplayFeed
{
    private readonly Replay replay;
    private readonly HashSet<int> drops = new();
    private readonly Queue<ReplayEvent> revives = new();

    public ReplayFeed(Replay replay)
    {
        this.replay = replay;
        foreach (var e in replay.Events)
        {
            if (e.Input == ReplayInput.Drop) drops.Add(e.Tick);
            else if (e.Input == ReplayInput.Revived) revives.Enqueue(e);
        }
    }

    public Replay Replay => replay;

    /// <summary>From the lobby: the replay's character, wallet and revive price, then PLAY, the round starting from the replay's state.</summary>
    public void Start(ReplayRecorder recorder, UIManager ui)
    {
        if (DataManager.Instance is { } data) data.gameInfo.select = replay.Character;
        if (CoinManager.Instance is { } wallet) wallet.Coins = wallet.CoinsOut = replay.Coins; // shown as the round showed it
        if (replay.RevivePriceStep > 0) ui.revive_pay = replay.RevivePriceStep;
        recorder.Playing = replay;
        ui.StartGame();
    }

    /// <summary>
    /// Before the world steps the next frame: <paramref name="input"/> holds Space in the round's ticks that had a
    /// drop (and nothing else), and the revive offer is taken or let go as the round did.
    /// </summary>
    public void BeforeStep(ReplayRecorder recorder, InputFrame input)
    {
        int start = recorder.RoundStartFrame;
        int next = start >= 0 ? Time.FrameCount + 1 - start : -1;
        input.KeysHeld.Clear();
        if (next >= 0 && drops.Contains(next)) input.KeysHeld.Add(Key.Space);
        var gm = GameManager.Instance;
        if (gm == null || next < 0 || gm.GameState != GameState.PreGameOver) return;
        if (revives.Count > 0 && revives.Peek().Tick <= next)
        {
            // The player's choice closed the offer (coins at once, a video before it played). Coins give four
            // hearts back, a video two.
            UIManager.Instance?.CloseReviveOffer();
            if (revives.Dequeue().Value >= 4) gm.ReviveGameCoin();
            else gm.ReviveGame();
        }
        else if (revives.Count > 0)
        {
            // An offer that lapses ends the round, so with a revive still to come this offer was taken: the player's
            // choice stopped its countdown (a video may then take longer than the countdown ran).
            UIManager.Instance?.AwaitReviveAnswer();
        }
        else if (revives.Count == 0 && next >= replay.Ticks)
        {
            gm.GameOver();
        }
    }
}
