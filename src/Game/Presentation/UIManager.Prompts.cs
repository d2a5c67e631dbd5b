using System.Collections;
using Engine;
using Engine.Animation;
using Engine.UI;
using SecureVars;

namespace Marlow;

// The revive offer with its countdown, paid for with coins (the video revive is in UIManager.Ads.cs).
public sealed partial class UIManager
{
#pragma warning disable IDE1006 // given names
    public Label? ReviveCount;
    public Label? ReviveCost;
    private int _revive_pay;
    public Routine? lastRoutine;

    public int revive_pay
    {
        get => SecureConverter.SecureInt(_revive_pay);
        set => _revive_pay = SecureConverter.SecureInt(value);
    }
#pragma warning restore IDE1006

    private Animator? ani_revive_count;

    /// <summary>The price of the offer: 100 coins for the first death of the round, 200 for the second, 300 for the third.</summary>
    public int RevivePrice => revive_pay * GameManager.isReviveAlready;

    /// <summary>True while the round waits on the revive offer; a press on the offer counts only then.</summary>
    private static bool OfferOpen => GameManager.Instance is { GameState: GameState.PreGameOver };

    /// <summary>Opens the revive offer and (re)starts its six-second countdown.</summary>
    public void ReviveGame()
    {
        StopReviveCountdown();
        Revive_UI?.SetActive(true);
        ani_revive_count = ReviveCount?.GetComponent<Animator>();
        ani_revive_count?.ResetTrigger("NewScore");
        lastRoutine = StartRoutine(ReviveCountdown());
        if (ReviveCount != null)
        {
            ReviveCount.SceneObject.SetActive(true);
            ReviveCount.Text = "GO ON";
        }
        if (ReviveCost != null) ReviveCost.Text = N0(RevivePrice);
    }

    private IEnumerator ReviveCountdown()
    {
        yield return new WaitSeconds(1f);
        var sound = SoundManager.Instance;
        foreach (var text in new[] { "5", "4", "3", "2", "1" })
        {
            if (ReviveCount != null) ReviveCount.Text = text;
            ani_revive_count?.Play("NewScore");
            if (sound != null) sound.PlaySound(sound.same, false, true, 1f);
            yield return new WaitSeconds(1f);
        }
        lastRoutine = null;
        Revive_UI?.SetActive(false);
        if (OfferOpen) GameManager.Instance!.GameOver();
    }

    /// <summary>
    /// The offer's answer is known to be coming (a replayed round revives here): its countdown stops, so it cannot
    /// end the round before the revive, as the player's choice stopped it in the round itself.
    /// </summary>
    public void AwaitReviveAnswer() => StopReviveCountdown();

    /// <summary>Closes the offer and stops its countdown: every way out of the offer comes through here.</summary>
    public void CloseReviveOffer()
    {
        StopReviveCountdown();
        Revive_UI?.SetActive(false);
    }

    private void StopReviveCountdown()
    {
        if (lastRoutine is { IsRunning: true }) StopRoutine(lastRoutine);
        lastRoutine = null;
    }

    /// <summary>Raised for each press on the open revive offer, before it takes effect (a replay records them).</summary>
    public static event Action<OfferAnswer>? OfferAnswered;

    /// <summary>Revive for coins, or show how many are missing while the countdown goes on.</summary>
    public void BuyRevive()
    {
        if (!OfferOpen) return; // the round has already been decided
        OfferAnswered?.Invoke(OfferAnswer.Coins);
        int price = RevivePrice;
        var wallet = CoinManager.Instance;
        int coins = wallet?.Coins ?? 0;
        if (wallet == null || coins < price)
        {
            ShowWarning("Gold -" + N0(price - coins));
            return;
        }
        wallet.RemoveCoins(price);
        DataManager.Instance?.SaveData();
        CloseReviveOffer();
        GameManager.Instance?.ReviveGameCoin();
    }
}
