/*
 * Plays rounds in the real scene with local or scripted ad networks and checks what each ad
 * outcome does to hearts, coins, panels and game state. Most tests call Start, which writes the ad
 * switches and picks the networks before the scene loads, then reach the offer by dying or ending
 * a round and tap the real buttons. Time is simulated, so countdown limits are checked by stepping
 * just short of them and then just past. The last tests let the bot play and watch for the same
 * results in the log, sounds and state changes.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Kits.Ads;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Presentation;

/// <summary>
/// What the player does with ads in the real scene, through its buttons and keys: revive by video, coins for a
/// video, the banner with the settings panel, the interstitial after the third game over, and the bot's use of them.
/// </summary>
public sealed class RewardedVideoTests : IDisposable
{
    /// <summary>
    /// Stays null until a test calls Start or builds its own run, because the switches and networks
    /// differ per test and must be chosen before loading. H and Dispose need it set.
    /// </summary>
    private SceneRun run = null!;

    public void Dispose() => run.Dispose();

    private GameHarness H => run.H;

    /// <summary>The scene with kits.json written first; <paramref name="drawn"/> networks draw their cards as in the window.</summary>
    private void Start(string kits = "", bool drawn = false, bool autoplay = false)
    {
        // Created without loading: the data folder is known only from the run, yet kits.json and
        // the networks have to be in place before run.Load builds the scene.
        run = new SceneRun(autoplay: autoplay, skill: 0.2f, load: false);
        Directory.CreateDirectory(H.DataDir);
        if (kits.Length > 0) File.WriteAllText(Path.Combine(H.DataDir, "kits.json"), kits);
        if (drawn) Services.Use(mobileAds: new LocalMobileAds(Services.Switches), videoNetwork: new LocalVideoAdNetwork(Services.Switches));
        run.Load();
    }

    private static SceneObject ReviveVideo => GameHarness.Child(Ui.Revive_UI!, AdsBuilder.ReviveVideoButton);

    private static AdsManager Ads => AdsManager.Instance!;

    /// <summary>
    /// Counts plays of the slot's clip over the run's whole audio history, not just since the last
    /// action.
    /// </summary>
    private int Played(Sound slot) => run.Audio.History.Count(p => p.Clip == slot.clip);

    [Fact]
    public void Watching_the_revive_video_brings_two_hearts_back_and_the_round_goes_on()
    {
        Start();
        // Counts event calls, not hearts: the expected 2 below means the event is raised once for
        // each heart given back.
        int extra = 0;
        PlayerController.PlayerGetExtraLife += () => extra++;
        run.DieOnce();
        H.StepSeconds(1);

        H.TapOn(ReviveVideo);
        Assert.False(Ui.Revive_UI!.ActiveInHierarchy);
        H.Step(3);

        Assert.Equal((GameState.Playing, 2, 2), (Gm.GameState, PlayerController.life, extra));
        Assert.Equal(1, GameManager.isReviveAlready);
        Assert.Equal(1, H.Count("Revived by video: two hearts back."));
        // Seven seconds is longer than the six an offer lasts, so a countdown still running would
        // have ended the round by now.
        H.StepSeconds(7);
        Assert.Equal(GameState.Playing, Gm.GameState); // no countdown left behind to end the round
    }

    [Theory]
    [InlineData("""{"videoAds": {"rewardedVideoAnswer": "skip"}}""", false)]
    [InlineData("""{"videoAds": {"rewardedVideoShow": "fail"}}""", false)]
    [InlineData("""{"admob": {"rewardedAnswer": "skip"}}""", true)]
    public void A_video_that_ends_without_its_reward_opens_the_offer_again_from_go_on(string kits, bool bannerNetwork)
    {
        Start(kits);
        run.DieOnce();
        // Sends the rewarded video to the other network, so that the admob switch of the third
        // case decides the outcome. It must be set before the tap.
        if (bannerNetwork) Ads.rewardedUnit = AD_NETWORK.Admob;
        // Lets the countdown leave "GO ON", so finding that text again later proves a restart.
        H.StepSeconds(3);

        H.TapOn(ReviveVideo);
        H.Step(3);

        Assert.Equal(GameState.PreGameOver, Gm.GameState);
        Assert.True(Ui.Revive_UI!.ActiveInHierarchy);
        Assert.Equal("GO ON", Ui.ReviveCount!.Text);
        Assert.Equal(0, PlayerController.life);
        // A full offer again: it lapses six seconds after it reopened, not after the first opening.
        H.StepSeconds(5.5f);
        // By now more than 8.5 seconds have passed since the first opening, so the old six-second
        // countdown would already have ended the round. The next 0.7 seconds bring the new one to
        // about 6.2.
        Assert.Equal(GameState.PreGameOver, Gm.GameState);
        H.StepSeconds(0.7f);
        Assert.Equal(GameState.GameOver, Gm.GameState);
    }

    [Fact]
    public void A_video_asked_for_while_the_network_still_shows_another_ad_leaves_the_offer_open_and_later_videos_still_revive()
    {
        // Built by hand instead of through Start, because the scripted network has to be installed
        // between creating the run and loading it.
        run = new SceneRun(load: false);
        var video = new ScriptedVideoAdNetwork();
        Services.Use(videoNetwork: video);
        run.Load();
        run.WaitForLobby();
        Ads.gamesPerInterstitial = 1;
        // The first round's interstitial stays up (this network draws nothing, so the screens under it answer).
        run.DieOnce();
        // Set before the round ends, so the interstitial that follows stays showing until EndHeld
        // is called, even across the return to the lobby.
        video.HoldShows = true;
        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
        H.StepUntil(() => video.IsShowing, Ads.showInterstitialDelay + 1);
        run.BackToLobby();

        run.DieOnce();
        H.TapOn(ReviveVideo);
        H.Step(3);
        // The rewarded placement must not even reach the network while it is busy with the
        // interstitial.
        Assert.DoesNotContain(video.Shows, s => s.Placement == VideoAds.RewardedPlacement);
        // Nothing was shown: the offer is back from "GO ON", and the round can still be decided.
        Assert.Equal(GameState.PreGameOver, Gm.GameState);
        Assert.True(Ui.Revive_UI!.ActiveInHierarchy);
        Assert.Equal("GO ON", Ui.ReviveCount!.Text);
        // The refused request must not use up the player's permission to watch, or the second tap
        // below would do nothing.
        Assert.True(VideoAds.Instance!.allowWatch);

        video.EndHeld();
        H.Step(2);
        H.TapOn(ReviveVideo);
        H.Step(3);
        Assert.Single(video.Shows, s => s.Placement == VideoAds.RewardedPlacement);
        Assert.Equal((GameState.Playing, 2), (Gm.GameState, PlayerController.life));
        Assert.Equal(1, H.Count("Revived by video: two hearts back."));
    }

    [Fact]
    public void With_no_video_to_show_the_warning_says_so_and_the_offer_starts_over()
    {
        Start("""{"videoAds": {"rewardedVideoFill": "never"}}""");
        run.DieOnce();
        H.StepSeconds(3);
        // Confirms that the countdown has moved on, so that "GO ON" after the tap means it was
        // started over.
        Assert.Equal("4", Ui.ReviveCount!.Text);

        H.TapOn(ReviveVideo);

        Assert.True(Ui.Warning!.SceneObject.ActiveInHierarchy);
        Assert.Equal("Ads is not ready. count again", Ui.Warning.Text);
        Assert.Equal("GO ON", Ui.ReviveCount.Text);
        H.StepSeconds(5.5f);
        Assert.Equal(GameState.PreGameOver, Gm.GameState);
        H.StepSeconds(0.7f);
        Assert.Equal(GameState.GameOver, Gm.GameState);
    }

    /// <summary>
    /// The cases are a watched video, a skipped one and none available. The button goes after the
    /// first two and stays only when nothing could be shown, so the player can try again.
    /// </summary>
    [Theory]
    [InlineData("", 50, false, null)]
    [InlineData("""{"videoAds": {"rewardedVideoAnswer": "skip"}}""", 0, false, null)]
    [InlineData("""{"videoAds": {"rewardedVideoFill": "never"}}""", 0, true, "Ads is not ready")]
    public void The_game_over_screen_pays_exactly_50_coins_for_a_watched_video(string kits, int paid, bool buttonStays, string? warning)
    {
        Start(kits);
        run.DieOnce();
        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
        H.StepSeconds(1.1f);
        var button = Ui.watchRewardedAdBtn!;
        Assert.True(button.ActiveInHierarchy);
        // Whatever the mediation reports or holds, a video pays 50.
        Ads.getRewarded = 999;
        Ads.rewardedCoins = 3;
        // Read once the round is over, so coins earned in play do not count towards the 50.
        int coins = Wallet.Coins;

        H.TapOn(button);
        H.Step(3);

        Assert.Equal(coins + paid, Wallet.Coins);
        Assert.Equal(paid > 0 ? 1 : 0, Played(Sounds.rewarded));
        Assert.Equal(buttonStays, button.ActiveInHierarchy);
        if (warning != null) Assert.Equal(warning, Ui.Warning!.Text);
        // The stored gold is compared with the wallet's earlier balance, so a payment made only in
        // memory would fail here.
        if (paid > 0) Assert.Equal(paid, DataManager.Instance!.gameInfo.gold - coins); // written to the record
    }

    [Fact]
    public void The_reward_pop_up_offers_50_coins_for_a_video_once_its_reward_is_paid()
    {
        Start();
        run.WaitForLobby();
        // A tap while something still covers the lobby would not reach the button, so wait for the
        // cover to go.
        H.StepUntil(() => !run.Covered, 15);
        H.TapOn(GameHarness.Child(Ui.dailyRewardBtn!, "Face"));
        var second = Ui.watchRewardedAdBtn2!;
        Assert.False(second.ActiveInHierarchy);
        H.StepUntil(() => second.ActiveInHierarchy, 10);
        H.StepSeconds(1.1f);
        // Taken after the pop-up's own reward has been paid, so the difference below is the
        // video's payment alone.
        int coins = Wallet.Coins;

        H.TapOn(second);
        H.Step(3);

        Assert.Equal(coins + 50, Wallet.Coins);
        Assert.False(second.ActiveInHierarchy);
    }

    [Fact]
    public void The_settings_panel_shows_the_banner_clear_of_its_buttons_and_closing_it_hides_it()
    {
        Start(drawn: true);
        run.WaitForLobby();
        H.StepUntil(() => !run.Covered, 15);
        H.StepSeconds(1.5f);
        var banner = ((LocalMobileAds)Services.MobileAds).Banner!;
        Assert.True(banner.IsLoaded);
        // The banner is loaded ahead and kept hidden; opening the settings only has to show it.
        Assert.False(banner.Strip!.ActiveInHierarchy);

        H.TapOn(GameHarness.Child(Ui.mainCanvas!, "SettingsBtn"));
        Assert.True(banner.Strip.ActiveInHierarchy);
        var strip = banner.Strip.GetComponentsInChildren<UIRect>().First(r => r.Name == "Strip").WorldRect;
        foreach (var b in Ui.settingsUI!.GetComponentsInChildren<Button>())
            Assert.False(b.GetComponent<UIRect>()!.WorldRect.Overlaps(strip), $"the banner covers {b.Name}");
        // The stored setting tells which of the two buttons to tap: with shadows on it is
        // ShadowOnBtn, with shadows off ShadowOffBtn. Either tap must flip the value, whatever it
        // was at the start.
        bool shadows = Preferences.GetInt(UIManager.ShadowPrefKey, 0) != 0;
        H.TapOn(GameHarness.Child(Ui.settingsUI, shadows ? "ShadowOnBtn" : "ShadowOffBtn"));
        Assert.NotEqual(shadows, Preferences.GetInt(UIManager.ShadowPrefKey, 0) != 0); // the panel still answers

        H.TapOn(GameHarness.Child(Ui.settingsUI, "CloseSettingsBtn"));
        Assert.False(banner.Strip.ActiveInHierarchy);
        H.TapOn(GameHarness.Child(Ui.mainCanvas!, "SettingsBtn"));
        Assert.True(banner.Strip.ActiveInHierarchy);
        // Escape is a second way to close the panel and must hide the banner just as the close
        // button does.
        H.Press(Key.Escape);
        Assert.False(Ui.settingsUI.ActiveInHierarchy);
        Assert.False(banner.Strip.ActiveInHierarchy);

        // Leaving by the panel's login menu button takes the banner away with the panel.
        H.TapOn(GameHarness.Child(Ui.mainCanvas!, "SettingsBtn"));
        Assert.True(banner.Strip.ActiveInHierarchy);
        H.TapOn(GameHarness.Child(Ui.settingsUI, "LoginMenuBtn"));
        H.StepUntil(() => H.World.ActiveScene?.Name == LoginMenuScene.Name, 2);
        Assert.False(banner.Strip.ActiveInHierarchy);
    }

    [Fact]
    public void The_third_game_over_brings_an_interstitial_card_over_everything_until_it_is_closed()
    {
        Start(drawn: true);
        var network = (LocalVideoAdNetwork)Services.VideoNetwork;
        // Rounds one and two must end without an ad and go back to the lobby for the next start.
        // The third stays on its game over screen, where the card is expected.
        for (int round = 1; round <= 3; round++)
        {
            run.StartRound();
            Ui.EndGame();
            H.StepSeconds(Ads.showInterstitialDelay + 0.1f);
            if (round < 3)
            {
                Assert.Null(network.OnScreen);
                // The share panel may have opened at game over, and it is closed first so that the
                // tap reaches the restart button.
                if (Ui.shareUI!.ActiveInHierarchy) H.TapOn(GameHarness.Child(Ui.shareUI, "CloseShareBtn"));
                H.TapOn(Ui.restartBtn!);
                H.StepUntil(() => Gm.GameState == GameState.Prepare && Ui.playBtn is { ActiveInHierarchy: true }, 5);
            }
        }

        var card = network.OnScreen!;
        // The card has to be the topmost cover for input, which is what makes the restart tap
        // below go nowhere.
        Assert.Equal(AdCards.SortOrder, PlayerInput.TopCover!.Order);
        H.TapOn(Ui.restartBtn!); // beneath the card: nothing happens
        H.Step(5);
        Assert.Equal(GameState.GameOver, Gm.GameState);
        Assert.False(card.CanClose);
        H.StepSeconds(AdCards.CloseDelay);
        H.TapOn(GameHarness.Child(card.SceneObject, AdCards.CloseButton));
        H.Step(2);
        Assert.Null(network.OnScreen);
        // The count is back at zero, so the next interstitial is again a full set of games away.
        Assert.Equal(0, AdsManager.gameCount);
    }

    [Fact]
    public void The_bot_in_a_window_closes_an_interstitial_once_it_may_and_plays_on()
    {
        Start(drawn: true, autoplay: true);
        var network = (LocalVideoAdNetwork)Services.VideoNetwork;
        H.StepUntil(() => GameManager.Instance is { GameState: GameState.Playing }, 20);
        Ads.gamesPerInterstitial = 1;
        Ads.watchAdToEarnCoins = false; // no video of its own asked for first
        Gm.GameOver();
        H.StepUntil(() => network.OnScreen != null, 3);
        // An interstitial carries no skip button, so the bot can only wait for the close button.
        Assert.Null(network.OnScreen!.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == AdCards.SkipButton));
        float shown = Time.GameTime;
        H.StepUntil(() => network.OnScreen == null, 5);
        // The lower bound shows that the bot cannot close the card before its delay is over, the
        // upper one that it does not linger more than 1.5 seconds after.
        Assert.InRange(Time.GameTime - shown, AdCards.CloseDelay, AdCards.CloseDelay + 1.5f);
        // The ended round's manager is kept for comparison: playing on means that a different
        // GameManager instance has reached Playing.
        var ended = Gm;
        H.StepUntil(() => GameManager.Instance != ended && GameManager.Instance is { GameState: GameState.Playing }, 30);
    }

    [Fact]
    public void The_bot_revives_by_video_when_it_cannot_pay_and_takes_coins_for_a_video()
    {
        Start(autoplay: true);
        // The two events may come in either order, within 300 simulated seconds. The sound stands
        // for coins paid for a video, the log line for a revival.
        H.StepUntil(() => H.Count("Revived by video: two hearts back.") > 0 && Played(Sounds.rewarded) > 0, 300);
        Assert.DoesNotContain(H.Lines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_bot_tries_one_video_per_offer_and_lets_the_offer_lapse_after_a_skipped_one()
    {
        Start("""{"videoAds": {"rewardedVideoAnswer": "skip"}}""", autoplay: true);
        int offers = 0;
        // Counts each change into PreGameOver, which is one revive offer. Matching that number
        // with the skip messages below proves one video per offer: a second try would log more
        // skips than offers.
        GameManager.GameStateChanged += (state, _) => offers += state == GameState.PreGameOver ? 1 : 0;
        H.StepUntil(() => GameManager.Instance is { GameState: GameState.GameOver }, 400);
        Assert.InRange(offers, 1, 3);
        Assert.Equal(offers, H.Count("The ad was skipped before reaching the end."));
    }
}
