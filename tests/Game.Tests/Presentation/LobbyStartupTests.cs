/*
 * Checks how the lobby comes up: when the loading cover goes, what the daily reward button shows
 * and pays, and how the top three rows are filled. The scene run is created unloaded, so a test
 * first scripts delays, answers or board entries and then calls Load, or LoadLobby when start-up
 * itself is not under test. The cover waits for sign-in and then for the social login, and a time
 * limit on each keeps either from holding it up for good. Scripting after the load would come too
 * late for the requests that start-up sends.
 */
using Engine;
using Game.Tests.Harness;
using Kits;
using Kits.Social;
using Marlow;

namespace Game.Tests.Presentation;

/// <summary>The first launch behind the loading cover, the daily reward button's face and the lobby's top three.</summary>
public sealed class LobbyStartupTests : IDisposable
{
    /// <summary>
    /// Key for the scripted delay of the player's own picture; it has to equal the query the game
    /// sends, or the delay does not apply.
    /// </summary>
    private const string OwnPicture = "/me/picture?type=square&height=140&width=140";

    private readonly SceneRun run = new(scriptedSocial: true, load: false);

    private static UIManager Ui => SceneRun.Ui;

    public void Dispose() => run.Dispose();

    // ---- start-up ----

    [Fact]
    public void The_cover_stays_up_until_start_up_ends_and_the_crane_first_shows_when_sign_in_is_over()
    {
        run.Load();
        int frames = 0;
        // Checks the cover and the hidden crane on each frame until isGaming turns true. The cap
        // of 600 frames turns a sign-in that hangs into a failure instead of an endless loop.
        while (!GameManager.isGaming)
        {
            Assert.True(run.Covered, $"uncovered at frame {frames}, before sign-in was over");
            Assert.False(Ui.Player!.ActiveSelf);
            Assert.True(frames++ < 600, "sign-in never finished");
            run.H.Step();
        }
        // The refused sign-in ends after its one-second wait and the scripted answer.
        Assert.InRange(frames, 55, 90);
        Assert.True(Ui.Player!.ActiveSelf);
        Assert.True(run.Covered, "the cover went before the social login had its chance");

        run.H.StepUntil(() => !run.Covered, 5);
        Assert.Equal("Scripted Player", Ui._nameText!.Text);
        Assert.Equal("picture:" + ScriptedSocialNetwork.DefaultUserId, Ui._profileImage!.Sprite?.Texture.Name);
        run.H.StepUntil(() => Ui.ranking!.ActiveSelf, 2);
        // A count of zero shows that the cover went because the login finished, not because its
        // time ran out.
        Assert.Equal(0, run.H.Count("The social login did not finish; the lobby opens without it."));
    }

    [Fact]
    public void A_board_login_that_ends_once_the_round_has_begun_keeps_the_lobby_ranking_off_the_round()
    {
        // Slower than the cover waits: the lobby opens without it, and the player presses PLAY.
        run.Backend.Delays[nameof(Kits.Backend.ScriptedGameBackend.LoginWithFacebook)] = UIManager.LoadingCoverLimit + 3;
        run.Load();
        run.H.StepUntil(() => GameManager.isGaming && !run.Covered && Ui.playBtn is { ActiveInHierarchy: true }, UIManager.LoadingCoverLimit + 2);
        Assert.False(Ui.ranking!.ActiveSelf);
        run.H.TapOn(Ui.playBtn!);
        run.H.StepUntil(() => FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true }, 8);
        // Gives the late result time to switch the ranking on, so that the check below would catch
        // it.
        run.H.StepSeconds(1);

        Assert.False(Ui.ranking!.ActiveSelf);
    }

    /// <summary>
    /// The test's switch matches these names as text; a name without a case would change nothing in
    /// the script and run an ordinary login.
    /// </summary>
    public static TheoryData<string, bool> SocialFailures => new()
    {
        // what goes wrong; whether the cover may wait for the limit
        { "the network never initialises", true },
        { "the login never answers", true },
        { "the picture never arrives", true },
        { "consent refused", false },
        { "login fails", false },
    };

    [Theory]
    [MemberData(nameof(SocialFailures))]
    public void No_social_login_outcome_leaves_the_cover_up_for_good(string failure, bool waitsForLimit)
    {
        const float never = 1e6f;
        switch (failure)
        {
            case "the network never initialises":
                run.Social.Delays["init"] = never;
                break;
            case "the login never answers":
                run.Social.Delays["login"] = never;
                break;
            case "the picture never arrives":
                run.Social.QueryDelays[OwnPicture] = never;
                break;
            case "consent refused":
                run.Social.LoginOutcome = KitOutcome.Cancel;
                break;
            case "login fails":
                run.Social.LoginOutcome = KitOutcome.Fail;
                break;
        }
        run.Load();
        run.H.StepUntil(() => GameManager.isGaming, 3);
        float started = Time.GameTime;

        run.H.StepUntil(() => !run.Covered, UIManager.LoadingCoverLimit + 1);
        float covered = Time.GameTime - started;
        // With no answer the cover goes at the limit, give or take a few frames. A refusal or a
        // failure is an answer too, so there the cover must be gone within one second.
        if (waitsForLimit) Assert.InRange(covered, UIManager.LoadingCoverLimit - 0.05f, UIManager.LoadingCoverLimit + 0.1f);
        else Assert.InRange(covered, 0f, 1f);
        Assert.Equal(waitsForLimit ? 1 : 0, run.H.Count("The social login did not finish; the lobby opens without it."));
        Assert.True(Ui.playBtn!.ActiveInHierarchy);
        Assert.True(Ui.Player!.ActiveSelf);
    }

    [Fact]
    public void A_start_up_that_never_ends_is_ended_by_the_screens_on_the_local_save_and_a_round_can_be_played()
    {
        // Has to be on disk before Load. The 250 gold and the score of 17 are looked for after the
        // limit, which proves that this file was the one used.
        File.WriteAllText(DataManager.FilePath, Progress.Encode(Progress.Record(run.H.Clock.Now, gold: 250, score: 17), GameSettings.SaveKey));
        run.H.Service.SignInAnswer = null; // the platform never answers: the load waits for ever
        run.Load();

        // One second before the limit nothing may have given way, and the next wait ends one
        // second after it, so the limit is pinned from both sides.
        run.H.StepSeconds(UIManager.StartupLimit - 1);
        Assert.True(run.Covered);
        Assert.False(GameManager.isGaming);
        run.H.StepUntil(() => GameManager.isGaming, 2);
        Assert.Equal(1, run.H.Count("Start-up did not finish; the game goes on with the local save file."));
        Assert.Equal((250, 17), (CoinManager.Instance!.Coins, ScoreManager.Instance!.HighScore));
        Assert.True(Ui.Player!.ActiveSelf);

        run.H.StepUntil(() => !run.Covered, UIManager.LoadingCoverLimit + 1);
        run.StartRound();
        Assert.Equal(GameState.Playing, SceneRun.Gm.GameState);
        Assert.Equal(0, run.H.Lines.Errors);
    }

    [Fact]
    public void After_a_round_the_reloaded_lobby_uncovers_even_when_the_social_network_never_answers()
    {
        run.Social.Delays["init"] = 1e6f;
        run.LoadLobby();
        run.StartRound();
        SceneRun.Gm.GameOver();
        run.H.StepUntil(() => Ui.restartBtn!.ActiveInHierarchy, 2);
        // The reload brings a new UIManager, so the old one is kept to tell them apart; the null
        // check covers the moment between the two.
        var ended = Ui;
        Ui.RestartGame();
        run.H.StepUntil(() => UIManager.Instance != ended && UIManager.Instance != null, 3);
        Assert.True(run.Covered);

        run.H.StepUntil(() => !run.Covered, UIManager.LoadingCoverLimit + 1);
        Assert.True(Ui.playBtn!.ActiveInHierarchy);
        Assert.True(Ui.Player!.ActiveSelf);
    }

    // ---- the daily reward ----

    [Theory]
    [InlineData(3909, "01:05")] // 1 h 5 min 9 s
    [InlineData(309, "05:09")] // 5 min 9 s
    [InlineData(59, "00:59")]
    [InlineData(3600, "01:00")]
    [InlineData(86400 + 30, "24:00")] // a day and half a minute: whole hours, not the hours past the day
    [InlineData(3 * 86400, "72:00")] // three days (a clock put back, a save from another device)
    [InlineData(100 * 3600 + 7 * 60, "100:07")]
    public void A_reward_still_to_come_shows_the_time_left_and_no_highlight(int secondsLeft, string caption)
    {
        // From one hour up the caption is hours and minutes, below that minutes and seconds: 3909
        // s reads 01:05 and drops the 9 s, while 309 s reads 05:09. Hours are not wrapped at a
        // day, so 100 h 7 min reads 100:07.
        Assert.Equal(caption, UIManager.RewardCountdownText(TimeSpan.FromSeconds(secondsLeft)));

        run.LoadLobby();
        // The extra half second keeps the time left clear of a boundary: at exactly 3600 s the
        // smallest loss would turn 01:00 into a minutes caption. It also shows that fractions are
        // cut, as 59.5 s still reads 00:59.
        DailyRewardController.Instance!.StoreNextRewardTime(run.H.Clock.Now + TimeSpan.FromSeconds(secondsLeft) + TimeSpan.FromMilliseconds(500));
        run.H.Step();
        Assert.Equal(caption, Ui.dailyRewardBtnText!.Text);
        Assert.False(Ui.dailyRewardImage1!.ActiveSelf);
        Assert.False(Ui.dailyRewardImage2!.ActiveSelf);
    }

    [Theory]
    [InlineData(37, 35)]
    [InlineData(40, 40)]
    [InlineData(24, 20)]
    public void A_ready_reward_glows_with_an_empty_caption_and_a_grab_pays_a_multiple_of_five(int draw, int paid)
    {
        run.LoadLobby();
        var daily = DailyRewardController.Instance!;
        // Equal bounds leave the draw one possible value. The payout is rounded down to a multiple
        // of five: 37 pays 35, 24 pays 20 and 40 stays 40.
        daily.minRewardValue = daily.maxRewardValue = draw;
        daily.StoreNextRewardTime(run.H.Clock.Now - TimeSpan.FromMinutes(1));
        run.H.Step();
        Assert.Equal("", Ui.dailyRewardBtnText!.Text);
        Assert.True(Ui.dailyRewardImage1!.ActiveSelf);
        Assert.True(Ui.dailyRewardImage2!.ActiveSelf);

        int before = CoinManager.Instance!.Coins;
        Ui.GrabDailyReward();
        Assert.True(Ui.rewardUI!.ActiveSelf);
        Assert.Equal(run.H.Clock.Now + daily.RewardInterval, daily.NextRewardTime);
        // Waits for the sum to be reached, then looks again a second later to show that it does
        // not go past it.
        run.H.StepUntil(() => CoinManager.Instance!.Coins == before + paid, 10);
        run.H.StepSeconds(1);
        Assert.Equal(before + paid, CoinManager.Instance!.Coins);

        // The next reward is hours away: the face counts down again, and another press pays nothing.
        Ui.HideRewardUI();
        run.H.Step();
        Assert.Equal("06:00", Ui.dailyRewardBtnText.Text); // the scripted clock stands still
        Assert.False(Ui.dailyRewardImage1.ActiveSelf);
        // Called directly, not through the button, so the method itself has to refuse while the
        // next reward is still to come.
        Ui.GrabDailyReward();
        run.H.StepSeconds(3);
        Assert.Equal(before + paid, CoinManager.Instance!.Coins);
    }

    // ---- the lobby's top three ----

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_top_three_shows_a_medal_a_flag_and_a_picture_per_row_or_the_empty_line(int entries)
    {
        FlagImages.Register();
        string[] countries = { "KR", "JP", "US" };
        // Scores fall by ten per entry, 300, 290, 280, so the order of adding is also the ranking
        // and row k belongs to user k.
        for (int i = 0; i < entries; i++) run.Backend.Board.Add(("user" + i, 300 - i * 10, countries[i]));
        run.LoadLobby();
        // CallsOf counts the request, not its answer, so another second is given for the board and
        // the pictures to reach the rows.
        run.H.StepUntil(() => run.Backend.CallsOf("GetLeaderboard") == 1, 3);
        run.H.StepSeconds(1);

        Assert.True(Ui.ranking!.ActiveSelf);
        Assert.Equal(entries == 0, Ui.rankingEmpty!.ActiveSelf);
        for (int k = 0; k < 3; k++)
        {
            var row = Ui.ranking_pos[k];
            Assert.Equal(k < entries, row.SceneObject.ActiveSelf);
            if (k >= entries) continue;
            Assert.Equal(new[] { k == 0, k == 1, k == 2 }, new[] { row.userfirst!.Enabled, row.usersecond!.Enabled, row.userthird!.Enabled });
            Assert.Equal(("Flag/" + countries[k], true), (row.userPositionCountry!.Sprite?.Name, row.userPositionCountry.Enabled));
            Assert.Equal("picture:user" + k, row.userPictureImage!.Sprite?.Texture.Name);
        }
    }

    [Fact]
    public void Ranking_results_that_arrive_during_a_round_are_ignored()
    {
        run.Backend.Board.Add(("user0", 300, "KR"));
        run.Backend.Delays["GetLeaderboard"] = 2f;
        run.LoadLobby();
        // The request is already out when the round starts. Its answer takes two seconds, so the
        // three stepped below bring it in during the round.
        Assert.Equal(1, run.Backend.CallsOf("GetLeaderboard"));
        Ui.StartGame();
        run.H.StepSeconds(3);

        Assert.False(Ui.ranking!.ActiveSelf);
        Assert.All(Ui.ranking_pos, row => Assert.False(row.SceneObject.ActiveSelf));
    }
}
