/*
 * Follows a run of perfect landings through its notes, coins and cheer, and checks that a merely
 * good landing ends it. Blocks are landed one after another on a single TowerFixture, whose top
 * moves up with each landing, so an offset is measured from the latest block. Notes are read back
 * from the audio history and coins from the wallet.
 */
using Engine.UI;
using Marlow;

namespace Game.Tests.Gameplay;

public sealed class PerfectStreakTests : IDisposable
{
    private readonly TowerFixture t = new();

    public void Dispose() => t.Dispose();

    /// <summary>The notes of the streak started so far, as indices into the scale.</summary>
    private List<int> Notes() => t.Audio.History
        .Select(p => Array.FindIndex(t.Sounds.musicNote, n => n.clip == p.Clip))
        .Where(i => i >= 0)
        .ToList();

    [Fact]
    public void Seven_perfect_landings_play_the_scale_pay_the_streak_and_cheer_then_it_starts_over()
    {
        var coins = new List<int>();
        var cheers = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            int before = t.Managers.Wallet.Coins;
            t.Land(0.1f);
            coins.Add(t.Managers.Wallet.Coins - before);
            // Played counts from the fixture's start, so the cheer of the seventh landing still
            // shows as 1 after the eighth, whereas coins holds each landing's own gain.
            cheers.Add(t.Played(t.Sounds.Cheer));
            Assert.Equal(coins[^1], PlayerController.Coin);
            if (i == 6)
            {
                var popup = t.H.World.FindAll<CoinPopup>().Last();
                Assert.Equal("+20", popup.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
                Assert.Equal(0, t.Crane.perfectCount);
            }
        }

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 0], Notes());
        Assert.Equal([1, 2, 3, 4, 5, 10, 20, 1], coins);
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 1], cheers);
        Assert.Equal((8, 1), (t.Managers.Scores.Score, t.Crane.perfectCount));
    }

    [Fact]
    public void A_good_landing_breaks_the_streak_and_earns_nothing()
    {
        t.Land(0);
        t.Land(0);
        int before = t.Managers.Wallet.Coins;
        t.Land(1.2f);
        Assert.Equal((0, before), (t.Crane.perfectCount, t.Managers.Wallet.Coins));
        // The good landing reset the count, so this one plays note 0 again and pays one coin.
        t.Land(0);

        Assert.Equal([0, 1, 0], Notes());
        Assert.Equal(1 + 2 + 1, t.Managers.Wallet.Coins);
    }
}
