/*
 * Follows purchases from a tapped button to the wallet, the saved record and the store's ledger. A
 * test first installs a store through Services and writes any settings or record file, and only
 * then loads the scene, because set-up begins as the scene starts. The local store asks in an
 * overlay or takes its answer from kits.json; the scripted one waits for the test to report set-up
 * and purchases, which puts their order under the test's control. The helpers look scene objects
 * up on every call, so they still find the right ones after a reload.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Kits.Ads;
using Kits.Purchasing;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Economy;

/// <summary>
/// The store on the real game scene, driven through its buttons as a player would: the lobby's store and
/// remove-ads buttons, the panel of coin packs, the store's confirmation, and what each purchase does.
/// </summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Loading is put off so that each test can choose its store, locale and files before the scene
    /// starts.
    /// </summary>
    private readonly SceneRun run = new(scriptedSocial: true, load: false);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to en-US, and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// A count and not a flag, so that a removal announced twice would be noticed.
    /// </summary>
    private int adsRemoved;

    public StoreTests()
    {
        // Expected texts such as "16,000" depend on the group separator, so the culture is fixed
        // whatever the machine uses.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        InAppPurchaser.AdsRemoved += CountAdsRemoved;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        run.Dispose();
    }

    private GameHarness H => run.H;

    private void CountAdsRemoved() => adsRemoved++;

    /// <summary>The local store as the window has it: it asks in its overlay.</summary>
    private LocalPurchaseService WindowStore()
    {
        var store = new LocalPurchaseService(Services.Switches) { ConfirmInWindow = true };
        Services.Use(purchasing: store);
        return store;
    }

    /// <summary>
    /// This store does not answer by itself: the test calls Succeed or FailSetUp for the set-up and
    /// Complete for each purchase. That lets a test hold the game in the state between asking and
    /// being answered.
    /// </summary>
    private ScriptedPurchaseService ScriptedStore()
    {
        var store = new ScriptedPurchaseService();
        Services.Use(purchasing: store);
        return store;
    }

    private static SceneObject StoreButton => GameHarness.Child(Ui.menuButtons!, "StoreBtn");

    private static StoreUIController Panel => Ui.storeUI!.GetComponent<StoreUIController>()!;

    /// <summary>
    /// Packs are counted from 0 by their place in the list while product ids count from 1, so
    /// Row(2) is the pack sold as coin_pack3.
    /// </summary>
    private static SceneObject Row(int pack) => Panel.productList!.GetChild(pack).SceneObject;

    /// <summary>
    /// Collects the text of the same named label from each row, in list order, so one comparison
    /// covers values, number of rows and order.
    /// </summary>
    private static string[] RowTexts(string child) =>
        Panel.productList!.Children.Select(r => GameHarness.Child(r.SceneObject, child).GetComponent<Label>()!.Text).ToArray();

    private void OpenStore()
    {
        H.TapOn(StoreButton);
        Assert.True(Ui.storeUI!.ActiveSelf);
        Assert.Equal(LobbyState.Store, Ui.lobby_state);
    }

    /// <summary>The scene loaded again, as a restart does, and the lobby uncovered.</summary>
    private void Reload()
    {
        H.World.LoadScene(GameScene.Name);
        H.Step(2);
        // The pattern is false for null as well, so the wait also copes with a play button that
        // does not exist yet.
        H.StepUntil(() => Ui.playBtn is { ActiveInHierarchy: true } && !run.Covered, 5);
    }

    private void TapBuy(int pack) => H.TapOn(GameHarness.Child(Row(pack), "Button"));

    private static string[] OverlayTexts(LocalPurchaseService store) =>
        store.Overlay!.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();

    /// <summary>
    /// Reads and decrypts the file afresh, so it shows what a restart would find and not what the
    /// running game holds in memory.
    /// </summary>
    private static GameInfo SavedRecord() =>
        SaveFile.FromJson(SaveFile.Decrypt(File.ReadAllText(DataManager.FilePath), GameSettings.SaveKey));

    /// <summary>
    /// The locale changes the separators of the coin values, while the prices are expected to be
    /// the same in both cases.
    /// </summary>
    [Theory]
    [InlineData("en-US", "1,000 x2|3,000 x2|8,000 x2|13,000 x2|20,000 x2|30,000 x2")]
    [InlineData("de-DE", "1.000 x2|3.000 x2|8.000 x2|13.000 x2|20.000 x2|30.000 x2")]
    public void The_store_button_opens_six_doubled_packs_with_their_prices_and_the_panel_closes_by_X_or_back(string locale, string values)
    {
        // Set before the lobby loads, so that the rows are built under this locale.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(locale);
        WindowStore();
        run.LoadLobby();
        Assert.True(Ui.store_Bonus!.ActiveInHierarchy); // the double-coins badge
        Assert.False(Ui.storeUI!.ActiveSelf);

        OpenStore();
        Assert.Equal(values.Split('|'), RowTexts("CoinValue"));
        Assert.Equal(["$0.99", "$2.99", "$4.99", "$6.99", "$9.99", "$12.99"], RowTexts("PriceString"));
        Assert.All(Panel.productList!.Children, r => Assert.True(GameHarness.Child(r.SceneObject, "CoinImg (2)").ActiveSelf));
        Assert.True(Panel.PromoRibbon!.ActiveSelf);

        H.Press(Key.Escape);
        Assert.False(Ui.storeUI.ActiveSelf);
        Assert.Equal(LobbyState.Lobby, Ui.lobby_state);
        OpenStore();
        Assert.Equal(6, Panel.productList!.ChildCount); // built once
        H.TapOn(GameHarness.Child(Ui.storeUI, "CloseStoreBtn"));
        Assert.False(Ui.storeUI.ActiveSelf);
        Assert.Equal(LobbyState.Lobby, Ui.lobby_state);
    }

    [Fact]
    public void Buying_pack_2_asks_with_its_doubled_coins_and_price_and_BUY_grants_16000_counted_up_and_saved()
    {
        var store = WindowStore();
        run.LoadLobby();
        OpenStore();
        TapBuy(2);
        // The spelling is that of the logged line, and the two must match for this to pass.
        Assert.Contains("Purchasing product asychronously: 'coin_pack3'", H.Lines.Texts);
        Assert.Contains("16,000 coins", OverlayTexts(store));
        Assert.Contains("8,000 x2 with double coins", OverlayTexts(store));
        Assert.Contains("$4.99", OverlayTexts(store));

        H.TapOn(GameHarness.Child(store.Overlay!, "BuyBtn"));
        // Coins takes the full amount at once, while CoinsOut climbs towards it for display. The
        // next checks catch the moment when the count is still running but 8,000 x 2 = 16,000 is
        // already on file.
        H.StepUntil(() => Wallet.Coins == 16000, 3);
        Assert.True(Wallet.IsCounting);
        Assert.True(Wallet.CoinsOut < 16000);
        Assert.Equal(16000, SavedRecord().gold); // written before the count
        H.StepUntil(() => Wallet.CoinsOut == 16000, 2);
        H.Step();
        Assert.Equal("16,000", Panel.CoinText!.Text);
        Assert.Null(store.Overlay);
        Assert.Contains("\"product\": \"coin_pack3\"", File.ReadAllText(store.LedgerPath));
        // Another second gives a repeated grant time to show itself.
        H.StepSeconds(1);
        Assert.Equal(16000, Wallet.Coins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_or_escape_in_the_confirmation_changes_nothing_and_leaves_the_store_open(bool escape)
    {
        var store = WindowStore();
        run.LoadLobby();
        OpenStore();
        // The whole file is compared byte for byte later, so even a save that left the gold at 0
        // would fail if it changed the contents.
        var before = File.ReadAllBytes(DataManager.FilePath);
        TapBuy(0);
        Assert.NotNull(store.Overlay);
        if (escape) H.Press(Key.Escape);
        else H.TapOn(GameHarness.Child(store.Overlay!, "CancelBtn"));
        H.StepSeconds(1);

        Assert.Null(store.Overlay);
        Assert.Contains("OnPurchaseFailed: FAIL. Product: 'coin_pack1', PurchaseFailureReason: UserCancelled", H.Lines.Texts);
        Assert.Equal((0, 0), (Wallet.Coins, Wallet.CoinsOut));
        Assert.Equal(before, File.ReadAllBytes(DataManager.FilePath));
        // The back key answered the store's question only.
        Assert.True(Ui.storeUI!.ActiveSelf);
        Assert.Equal(LobbyState.Store, Ui.lobby_state);
    }

    [Fact]
    public void Buying_ad_removal_sets_the_flag_hides_the_banner_and_the_button_and_grants_no_coins()
    {
        var store = WindowStore();
        run.LoadLobby();
        Assert.True(Ui.removeAdsBtn!.ActiveInHierarchy);
        H.TapOn(Ui.removeAdsBtn);
        Assert.Contains("Remove ads", OverlayTexts(store));
        Assert.Contains("$1.99", OverlayTexts(store));
        H.TapOn(GameHarness.Child(store.Overlay!, "BuyBtn"));
        // Waits for the event and not for a fixed time, since the store answers some frames after
        // the tap.
        H.StepUntil(() => adsRemoved > 0, 3);

        Assert.Equal(1, DataManager.Instance!.gameInfo.ads);
        Assert.Equal(1, adsRemoved);
        Assert.False(Ui.removeAdsBtn.ActiveSelf);
        Assert.Equal((0, 0), (Wallet.Coins, DataManager.Instance.gameInfo.gold));
        Assert.Equal((1, 0), (SavedRecord().ads, SavedRecord().gold)); // written at once, so quitting now keeps it

        // Back in the lobby after a reload the button stays gone.
        Reload();
        Assert.False(Ui.removeAdsBtn!.ActiveSelf);
    }

    [Fact]
    public void From_the_moment_ad_removal_is_bought_the_settings_panel_has_no_banner_and_game_overs_bring_no_interstitial()
    {
        var store = WindowStore();
        // Networks that draw their cards, as in the window.
        var banners = new LocalMobileAds(Services.Switches);
        var videos = new LocalVideoAdNetwork(Services.Switches);
        Services.Use(mobileAds: banners, videoNetwork: videos);
        run.LoadLobby();
        H.StepSeconds(1.5f);
        var settings = GameHarness.Child(Ui.mainCanvas!, "SettingsBtn");
        H.TapOn(settings);
        Assert.True(banners.Banner!.OnScreen); // ads on until the purchase
        H.TapOn(GameHarness.Child(Ui.settingsUI!, "CloseSettingsBtn"));

        H.TapOn(Ui.removeAdsBtn!);
        H.TapOn(GameHarness.Child(store.Overlay!, "BuyBtn"));
        H.StepUntil(() => adsRemoved > 0, 3);

        H.TapOn(settings);
        Assert.True(Ui.settingsUI!.ActiveInHierarchy);
        Assert.False(banners.Banner.OnScreen);
        Assert.False(banners.Banner.Strip!.ActiveInHierarchy);
        H.TapOn(GameHarness.Child(Ui.settingsUI, "CloseSettingsBtn"));

        // The third game over is the one an interstitial follows while ads are on.
        for (int round = 1; round <= 3; round++)
        {
            run.DieOnce();
            H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
            // Waits half a second past the configured delay, so an interstitial that was going to
            // appear would be on screen by now. Both networks are checked, as either could draw
            // one.
            H.StepSeconds(AdsManager.Instance!.showInterstitialDelay + 0.5f);
            Assert.Null(videos.OnScreen);
            Assert.Null(banners.OnScreen);
            run.BackToLobby();
        }
        Assert.True(H.Count("REMOVE AD") >= 2);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void At_start_the_remove_ads_button_shows_only_while_ads_are_on(int ads, bool shown)
    {
        WindowStore();
        // The record is written before the scene loads, so the flag is read from the file as at a
        // real start and not set on a running game. The folder is created first because the write
        // needs it.
        var info = Progress.Record(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local));
        info.ads = ads;
        Directory.CreateDirectory(App.DataPath);
        File.WriteAllText(DataManager.FilePath, Progress.Encode(info, GameSettings.SaveKey));
        run.LoadLobby();
        Assert.Equal(shown, Ui.removeAdsBtn!.ActiveInHierarchy);
    }

    /// <summary>
    /// How a purchase of pack 2 (16,000 coins) is cut short, the coins the game holds after the next start, and
    /// whether the store's set-up at that start answers before the saved progress has loaded or only after the lobby is up.
    /// </summary>
    public static TheoryData<string, int, bool> Endings()
    {
        // The four endings run once with each store timing, which gives eight cases. The texts are
        // also keys: the test's switch compares them exactly, and the prefix "save failed" turns
        // the write failure on. A reworded ending must be changed there too, or it would match no
        // case and be cut short in no way.
        var cases = new TheoryData<string, int, bool>();
        foreach (bool lateStore in new[] { false, true })
        {
            // Killed between the game's write of the coins and the store's of the purchase done.
            cases.Add("killed once the coins were saved", 16000, lateStore);
            // Killed after the store wrote down the purchase, before the game granted it.
            cases.Add("killed before the coins were saved", 16000, lateStore);
            // The save failed (a full disk), then the game was killed before any other write.
            cases.Add("save failed, then killed", 16000, lateStore);
            // The save failed; a later purchase's write succeeded and carried both.
            cases.Add("save failed, a later write succeeded", 18000, lateStore);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_purchase_cut_short_is_granted_exactly_once_at_the_next_starts(string ending, int coins, bool lateStore)
    {
        var store = WindowStore();
        run.LoadLobby();
        OpenStore();
        var before = File.ReadAllBytes(DataManager.FilePath);
        bool saveFails = ending.StartsWith("save failed", StringComparison.Ordinal);
        // Fails only the write of the progress file. The ledger can still be written, which is
        // what lets the store remember a purchase the game could not save.
        if (saveFails) AtomicFile.BeforeRename = path => { if (path == DataManager.FilePath) throw new IOException("No space left on device"); };
        TapBuy(2);
        H.TapOn(GameHarness.Child(store.Overlay!, "BuyBtn"));
        // The coins reach the wallet in memory even when the save fails, so this wait ends for
        // every ending.
        H.StepUntil(() => Wallet.Coins == 16000, 3);
        H.StepSeconds(1);
        string ledger = store.LedgerPath;
        switch (ending)
        {
            case "killed once the coins were saved":
                // Turning the entry back to pending imitates a kill just before the store's last
                // write. The coins are already on file, so the next start must finish the purchase
                // and stay at 16,000, not reach 32,000.
                File.WriteAllText(ledger, File.ReadAllText(ledger).Replace("\"complete\"", "\"pending\"", StringComparison.Ordinal));
                break;
            case "killed before the coins were saved":
                File.WriteAllText(ledger, File.ReadAllText(ledger).Replace("\"complete\"", "\"pending\"", StringComparison.Ordinal));
                // Putting the old progress file back beside a pending entry leaves the purchase
                // known to the store alone, so the next start has to grant it.
                File.WriteAllBytes(DataManager.FilePath, before);
                break;
            case "save failed, then killed":
                // Nothing needs to be forged here: the failed save left the file at 0 and the
                // entry pending.
                Assert.Equal(0, SavedRecord().gold);
                break;
            case "save failed, a later write succeeded":
                // Writes work again. Pack 0 adds 1,000 x 2, and its save carries the earlier
                // 16,000 too, so the file holds 18,000 and both purchases can be finished.
                AtomicFile.BeforeRename = null;
                TapBuy(0);
                H.TapOn(GameHarness.Child(store.Overlay!, "BuyBtn"));
                H.StepUntil(() => Wallet.Coins == 18000, 3);
                H.StepSeconds(1);
                Assert.Equal(18000, SavedRecord().gold);
                break;
        }
        // The store has not heard the purchase was done unless its coins reached the file.
        Assert.Equal(ending != "save failed, a later write succeeded", File.ReadAllText(ledger).Contains("\"pending\"", StringComparison.Ordinal));
        // Makes the store answer after 4 seconds, by which time the lobby is up. The loop below
        // then steps 5 seconds in place of 2 so that the answer falls inside it.
        if (lateStore) File.WriteAllText(Path.Combine(App.DataPath, "kits.json"), """{ "purchase": { "delay": 4 } }""");

        // The first start has to settle what was left pending, and the second shows that the same
        // purchase is not granted again.
        for (int start = 1; start <= 2; start++)
        {
            run.Restart();
            WindowStore();
            run.LoadLobby();
            H.StepSeconds(lateStore ? 5 : 2);
            Assert.Equal((coins, coins), (Wallet.Coins, SavedRecord().gold));
            Assert.DoesNotContain("\"pending\"", File.ReadAllText(ledger), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Being told to buy is what counts: the bot buys with or without the window's confirmation,
    /// and never opens the store when no answer is configured.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_bot_buys_a_coin_pack_before_its_rounds_only_when_the_test_store_is_told_to_buy(bool told, bool window)
    {
        if (told) File.WriteAllText(Path.Combine(App.DataPath, "kits.json"), """{ "purchase": { "answer": "buy" } }""");
        Services.Use(purchasing: new LocalPurchaseService(Services.Switches) { ConfirmInWindow = window });
        GameHost.EnableAutoplay(0.6f);
        int opened = 0;
        run.Load();
        // The condition also samples the panel each time it is evaluated, so opened counts the
        // sightings of an open store and not the number of visits. Only whether it is above zero
        // matters.
        H.StepUntil(() =>
        {
            if (Ui.storeUI!.ActiveSelf) opened++;
            return GameManager.Instance is { GameState: GameState.Playing };
        }, 30);

        Assert.Equal(told, opened > 0);
        Assert.False(Ui.storeUI!.ActiveSelf); // closed again before the round
        Assert.Equal(told ? 1 : 0, H.Lines.Texts.Count(t => t.StartsWith("Purchase of 'coin_pack", StringComparison.Ordinal) && t.Contains("granted", StringComparison.Ordinal)));
        // A lower bound, because 2,000 is the smallest doubled pack and the test does not fix
        // which one the bot picks.
        Assert.Equal(told, Wallet.Coins >= 2000);
        Assert.DoesNotContain(H.Lines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_purchase_of_an_unknown_product_changes_nothing()
    {
        var store = ScriptedStore();
        run.LoadLobby();
        store.Succeed();
        var before = File.ReadAllBytes(DataManager.FilePath);
        // An id the game does not know is still answered as complete, so the store has nothing
        // left open, but no coins or flag may follow from it.
        Assert.Equal(PurchaseProcessingResult.Complete, store.Complete("coin_pack9"));
        Assert.Equal(PurchaseProcessingResult.Complete, store.Complete("Remove_Ads")); // the id is matched exactly
        H.StepSeconds(1);
        Assert.Equal((0, 0, 0), (Wallet.Coins, Wallet.CoinsOut, adsRemoved));
        Assert.NotEqual(1, DataManager.Instance!.gameInfo.ads);
        Assert.Equal(before, File.ReadAllBytes(DataManager.FilePath));
    }

    [Fact]
    public void Two_quick_presses_ask_twice_and_each_reported_purchase_grants_once()
    {
        var store = ScriptedStore();
        run.LoadLobby();
        store.Succeed();
        OpenStore();
        TapBuy(2);
        TapBuy(2);
        Assert.Equal(["coin_pack3", "coin_pack3"], store.Requested.Select(p => p.Definition.Id));
        Assert.Equal(2, H.Count("Purchasing product asychronously: 'coin_pack3'"));

        store.Complete("coin_pack3");
        // Checked without stepping a frame: the grant happens inside the Complete call. The second
        // report then adds another 16,000, which makes 32,000 in the wallet, on display and on
        // file.
        Assert.Equal(16000, Wallet.Coins);
        store.Complete("coin_pack3");
        H.StepSeconds(1.5f);
        Assert.Equal((32000, 32000, 32000), (Wallet.Coins, Wallet.CoinsOut, SavedRecord().gold));
    }

    /// <summary>
    /// Unlike the scripted store, the local one refuses a second request while the first is open,
    /// so two taps end in one grant and one logged failure.
    /// </summary>
    [Fact]
    public void With_the_local_store_a_second_press_while_the_first_is_answered_buys_nothing_more()
    {
        File.WriteAllText(Path.Combine(App.DataPath, "kits.json"), """{ "purchase": { "answer": "buy" } }""");
        Services.Use(purchasing: new LocalPurchaseService(Services.Switches));
        run.LoadLobby();
        OpenStore();
        TapBuy(2);
        TapBuy(2);
        H.StepSeconds(2);
        Assert.Contains("OnPurchaseFailed: FAIL. Product: 'coin_pack3', PurchaseFailureReason: ExistingPurchasePending", H.Lines.Texts);
        Assert.Equal(16000, Wallet.Coins);
    }

    [Fact]
    public void Buying_before_set_up_only_logs_and_a_failed_set_up_leaves_every_purchase_failing_after_reloads_too()
    {
        // The scripted store leaves the set-up unanswered, which holds the game in the state
        // before it is ready.
        var store = ScriptedStore();
        run.LoadLobby();
        Assert.Equal(1, store.Initializations);
        OpenStore();
        TapBuy(0);
        Assert.Equal(1, H.Count("BuyProductID FAIL. Not initialized."));
        Purchaser.Instance!.RestorePurchases();
        Assert.Contains("RestorePurchases FAIL. Not initialized.", H.Lines.Texts);

        store.FailSetUp(InitializationFailureReason.PurchasingUnavailable);
        Assert.Contains("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable", H.Lines.Texts);
        TapBuy(0);
        // The store has to be closed before the lobby's remove-ads button can be tapped.
        H.Press(Key.Escape);
        H.TapOn(Ui.removeAdsBtn!);
        Reload();
        OpenStore();
        TapBuy(5);
        // Four attempts are counted: pack 0 before the answer, pack 0 after the failure, ad
        // removal, and pack 5 after the reload. Restoring logs a line of its own and is not among
        // them.
        Assert.Equal(4, H.Count("BuyProductID FAIL. Not initialized."));
        Assert.Empty(store.Requested);
        Assert.Equal(1, store.Initializations); // set up once per process
    }

    [Fact]
    public void The_catalogue_registers_the_packs_and_one_remove_ads_id_that_the_lobby_and_the_purchaser_both_buy()
    {
        var store = ScriptedStore();
        run.LoadLobby();
        var products = store.Configuration!.Products.Select(p => p.Definition).ToList();
        // The comparison is ordered: the six consumable packs come first and ad removal last.
        Assert.Equal(
            [.. Enumerable.Range(1, 6).Select(n => new ProductDefinition("coin_pack" + n, "coin_pack" + n, ProductType.Consumable)),
             new ProductDefinition("remove_ads", "remove_ads", ProductType.NonConsumable)],
            products);
        store.Succeed();

        // Asks once through the lobby's button and once through the purchaser. Both must request
        // the same id, since ids are matched exactly when a purchase is reported.
        H.TapOn(Ui.removeAdsBtn!);
        Purchaser.Instance!.BuyRemoveAds();
        Assert.Equal(["remove_ads", "remove_ads"], store.Requested.Select(p => p.Definition.Id));
        store.Complete("remove_ads");
        Assert.Equal(1, adsRemoved);
    }

    [Fact]
    public void The_coin_values_are_fixed_by_position_whatever_the_scene_says_and_a_seventh_pack_is_left_out()
    {
        InAppPurchaser? catalogue = null;
        H.Build(() =>
        {
            catalogue = new SceneObject("InAppPurchaser").AddComponent<InAppPurchaser>();
            // Each pack is given the value 5, so the expected amounts can only come from the
            // catalogue itself. The seventh has no fixed value to take and is dropped with a log
            // line.
            catalogue.coinPacks = Enumerable.Range(1, 7).Select(n => new CoinPack { productName = "p" + n, coinValue = 5 }).ToArray();
        });
        Assert.Equal([1000, 3000, 8000, 13000, 20000, 30000], catalogue!.coinPacks.Select(p => p.coinValue));
        Assert.Contains("The store holds 6 coin packs; 1 more left out.", H.Lines.Texts);
    }

    [Fact]
    public void A_catalogue_that_comes_after_the_purchaser_started_is_still_set_up_and_sells()
    {
        var store = ScriptedStore();
        // The purchaser runs for two frames with no catalogue in the world and must not start the
        // store with nothing to sell.
        H.Build(() => new SceneObject("Purchaser").AddComponent<Purchaser>());
        H.Step(2);
        Assert.Equal(0, store.Initializations);

        H.Build(() => new SceneObject("InAppPurchaser").AddComponent<InAppPurchaser>().coinPacks =
            [new CoinPack { productName = "coin_pack1" }]);
        H.Step(2);
        Assert.Equal(1, store.Initializations);
        // Only one pack was supplied, so the remove_ads entry is added by the game and does not
        // depend on the list of packs.
        Assert.Equal(["coin_pack1", "remove_ads"], store.Configuration!.Products.Select(p => p.Definition.Id));
    }

    [Fact]
    public void A_scene_reload_keeps_the_first_purchaser_and_catalogue_and_the_store_still_sells()
    {
        File.WriteAllText(Path.Combine(App.DataPath, "kits.json"), """{ "purchase": { "answer": "buy" } }""");
        Services.Use(purchasing: new LocalPurchaseService(Services.Switches));
        run.LoadLobby();
        // The references are taken before the reload, so that the checks after it compare identity
        // and not just presence.
        var (purchaser, catalogue, controller) = (Purchaser.Instance, InAppPurchaser.Instance, Purchaser.m_StoreController);
        Assert.NotNull(controller);

        Reload();
        Assert.Same(purchaser, Purchaser.Instance);
        Assert.Same(catalogue, InAppPurchaser.Instance);
        Assert.Same(controller, Purchaser.m_StoreController);
        // The reloaded scene may bring its own purchaser and catalogue, so exactly one of each
        // must be left beside the survivors.
        Assert.Single(H.World.FindAll<Purchaser>());
        Assert.Single(H.World.FindAll<InAppPurchaser>());

        OpenStore();
        TapBuy(0);
        H.StepUntil(() => Wallet.Coins == 2000, 3);
        H.StepSeconds(1);
        Assert.Equal(2000, Wallet.Coins);
        Assert.Equal(1, H.Count("OnInitialized: PASS"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, "RestorePurchases FAIL. Not supported on this platform. Current = Desktop")]
    [InlineData(RuntimePlatform.IPhone, "RestorePurchases continuing: True. If no further messages, no purchases available to restore.")]
    public void Restoring_is_for_apple_platforms_only(RuntimePlatform platform, string line)
    {
        var store = ScriptedStore();
        run.LoadLobby();
        store.Succeed();
        // The platform is static and would outlive this test, so it is put back even when the call
        // throws.
        try
        {
            App.Platform = platform;
            Purchaser.Instance!.RestorePurchases();
        }
        finally
        {
            App.Platform = RuntimePlatform.Desktop;
        }
        Assert.Contains(line, H.Lines.Texts);
        Assert.Equal(platform == RuntimePlatform.IPhone ? 1 : 0, store.Restores);
        Assert.Equal(platform == RuntimePlatform.IPhone, H.Lines.Texts.Contains("RestorePurchases started ..."));
    }

    /// <summary>Every label of the store and of its confirmation, against the opaque surface it stands on, reads at 4.5:1 or better.</summary>
    [Fact]
    public void Every_text_of_the_store_and_its_confirmation_stands_out_from_its_background()
    {
        var store = WindowStore();
        run.LoadLobby();
        OpenStore();
        // Opens the confirmation over the store, so the labels of both exist at the same time.
        TapBuy(3);
        var labels = Ui.storeUI!.GetComponentsInChildren<Label>()
            .Concat(store.Overlay!.GetComponentsInChildren<Label>())
            .Concat(Ui.removeAdsBtn!.GetComponentsInChildren<Label>())
            .Concat(Ui.store_Bonus!.GetComponentsInChildren<Label>())
            .Where(l => l.Text.Length > 0)
            .ToList();
        // Guards the check below, which would pass on an empty list if the labels were not found.
        Assert.True(labels.Count > 20);
        var low = labels
            .Select(l => (l.SceneObject.Name, Ratio: Contrast.Ratio(l.Color, Background(l.SceneObject))))
            .Where(x => x.Ratio < 4.5)
            .ToList();
        Assert.Empty(low);
    }

    /// <summary>
    /// Walks up from the label's parent to the nearest image with an alpha of at least 0.99 and
    /// returns its colour. More transparent images are passed over, not blended. With no opaque
    /// ancestor it throws, so a label without a measurable background fails the test.
    /// </summary>
    private static Color Background(SceneObject o)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Image>() is { Color.A: >= 0.99f } image) return image.Color;
        throw new InvalidOperationException($"{o.Name} stands on nothing opaque");
    }
}
