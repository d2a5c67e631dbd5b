/*
 * Checks the wallet's views of one balance: Coins, which changes at once, CoinsOut, which counts
 * towards it for the display, and the gold in the record and on file. The constructor starts a
 * test with 10 coins and only then subscribes to CoinsUpdated, so updates holds just what the test
 * itself causes. Counts run on the harness clock, so frames must be stepped before CoinsOut
 * reaches the balance.
 */
using Engine;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.Economy;

public sealed class CoinManagerTests : IDisposable
{
    private readonly GameHarness h = new();
    private readonly Progress.Managers m;
    private readonly List<int> updates = new();

    public CoinManagerTests()
    {
        m = Progress.Build(h);
        m.Data.CheckFileExist();
        m.Wallet.AddCoinsInGame(10);
        m.Data.SaveData();
        CoinManager.CoinsUpdated += updates.Add;
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The shownAtOnce value is compared only when counts is false. In the counting rows the
    /// display merely has to differ from the balance until time is stepped.
    /// </summary>
    [Theory]
    [InlineData("AddCoinsInGame", 5, 15, 15, false, false)]
    [InlineData("AddCoins", 5, 15, 10, true, true)]
    [InlineData("AddCoinsBuyProduct", 5, 15, 10, true, true)]
    [InlineData("RemoveCoins", 4, 6, 10, false, true)]
    public void Each_operation_moves_balance_record_and_file_as_it_should(string op, int amount, int coins, int shownAtOnce, bool writesFile, bool counts)
    {
        switch (op)
        {
            case "AddCoinsInGame": m.Wallet.AddCoinsInGame(amount); break;
            case "AddCoins": m.Wallet.AddCoins(amount); break;
            case "AddCoinsBuyProduct": m.Wallet.AddCoinsBuyProduct(amount); break;
            default: m.Wallet.RemoveCoins(amount); break;
        }

        Assert.Equal(coins, m.Wallet.Coins);
        Assert.Equal(coins, m.Data.gameInfo.gold);
        Assert.Equal([coins], updates);
        // AddCoinsInGame and RemoveCoins change the record but not the file, which keeps the 10
        // saved by the constructor.
        Assert.Equal(writesFile ? coins : 10, Progress.ReadLocal().gold);
        Assert.Equal(counts, m.Wallet.IsCounting);
        if (counts) Assert.NotEqual(coins, m.Wallet.CoinsOut);
        else Assert.Equal(shownAtOnce, m.Wallet.CoinsOut);
        h.StepSeconds(1);
        Assert.Equal(coins, m.Wallet.CoinsOut);
    }

    [Fact]
    public void A_grant_is_on_file_before_the_count_and_the_count_climbs_to_exactly_the_balance()
    {
        m.Wallet.RemoveCoins(10);
        h.StepSeconds(1);
        // RemoveCoins does not save, so the 0 is written here; the 100 read next can then only
        // come from AddCoins.
        m.Data.SaveData();

        m.Wallet.AddCoins(100);
        Assert.Equal(100, Progress.ReadLocal().gold);
        var shown = new List<int> { m.Wallet.CoinsOut };
        while (m.Wallet.IsCounting)
        {
            h.Step();
            shown.Add(m.Wallet.CoinsOut);
        }

        Assert.Equal(100, shown[^1]);
        Assert.True(shown.Distinct().Count() > 10, "the count should run in many steps");
        Assert.Equal(shown.OrderBy(x => x), shown); // upwards only, never past the balance
        Assert.All(shown, v => Assert.InRange(v, 0, 100));
    }

    [Fact]
    public void A_spend_during_a_count_carries_on_from_the_shown_value()
    {
        m.Wallet.AddCoins(990);
        h.StepSeconds(0.15f);
        int midway = m.Wallet.CoinsOut;
        // The balance is 10 + 990 = 1000, so a value from 11 to 999 means that the count is under
        // way.
        Assert.InRange(midway, 11, 999);

        m.Wallet.RemoveCoins(900);
        h.Step();
        Assert.True(m.Wallet.CoinsOut <= midway + 3, "the new count starts where the display stood");
        h.StepSeconds(2);
        Assert.Equal(100, m.Wallet.CoinsOut);
        Assert.False(m.Wallet.IsCounting);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-3)]
    public void A_count_whose_step_would_truncate_to_zero_still_ends_on_the_balance(int change)
    {
        if (change > 0) m.Wallet.AddCoins(change);
        else m.Wallet.RemoveCoins(-change);
        // Allows 0.03 s per coin plus 0.2 s: 0.41 s for 7 coins, ending at 17, and 0.29 s for -3,
        // ending at 7.
        h.StepSeconds(0.03f * Math.Abs(change) + 0.2f);
        Assert.Equal(10 + change, m.Wallet.CoinsOut);
        Assert.False(m.Wallet.IsCounting);
    }

    [Fact]
    public void A_reload_keeps_the_balance_and_the_new_wallet_resets_nothing()
    {
        m.Wallet.AddCoins(40);
        CoinManager? copy = null;
        // A second wallet must not take over: Instance stays the first one, with 10 + 40 = 50
        // coins, and the newcomer is not kept across scene loads.
        h.Build(() => copy = new SceneObject("CoinManager").AddComponent<CoinManager>());
        h.StepSeconds(2);

        Assert.Same(m.Wallet, CoinManager.Instance);
        Assert.Equal((50, 50), (CoinManager.Instance!.Coins, CoinManager.Instance.CoinsOut));
        Assert.False(copy!.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Before_the_record_is_loaded_both_balances_read_zero()
    {
        // Created with new and not added to a scene object, so it has taken nothing from the
        // record yet.
        var fresh = new CoinManager();
        Assert.Equal((0, 0), (fresh.Coins, fresh.CoinsOut));
    }
}
