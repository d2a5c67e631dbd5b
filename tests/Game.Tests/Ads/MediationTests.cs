/*
 * Drives the ad manager and its video and AdMob adapters in a built scene, and checks what
 * subscribers, log lines and networks see. A test starts with Build, which sets up the networks,
 * creates the ad manager and a GameManager, hooks Collect to the static AdResult event and
 * normally steps time until the loads are in. Requests then go through AdsManager or
 * GameManager.GameOver. Frames must be stepped before an outcome is read, because shows, loads and
 * delays run on the harness clock.
 */
using Engine;
using Game.Tests.Harness;
using Kits.Ads;
using Marlow;

namespace Game.Tests.Ads;

/// <summary>
/// The mediation and its two adapters as the game scene builds them, over the local networks answering at once
/// (steered by kits.json) or a scripted video network that records every show.
/// </summary>
public sealed class MediationTests : IDisposable
{
    private readonly GameHarness h = new();
    private readonly List<string> results = new();
    /// <summary>
    /// Set only by Build(scriptedVideo: true); Interstitials and the tests that read Shows need it
    /// and would hit null otherwise.
    /// </summary>
    private ScriptedVideoAdNetwork? video;
    private GameManager gm = null!;

    public MediationTests() => Directory.CreateDirectory(h.DataDir);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Turns an outcome into text such as "True 5", success first and then the amount, so that a
    /// whole run can be compared as strings.
    /// </summary>
    private void Collect(bool isSuccess, int rewarded) => results.Add($"{isSuccess} {rewarded}");

    private static LocalMobileAds Banners => (LocalMobileAds)Services.MobileAds;

    /// <summary>The scene's ad manager object and a round state machine; stepped until the first loads are in.</summary>
    private AdsManager Build(string kits = "", bool scriptedVideo = false, bool load = true)
    {
        // Settings and the scripted network go in before the scene is built, so that the adapters
        // start with them. An empty kits string writes no file and leaves the defaults.
        if (kits.Length > 0) File.WriteAllText(Path.Combine(h.DataDir, "kits.json"), kits);
        if (scriptedVideo) Services.Use(videoNetwork: video = new ScriptedVideoAdNetwork());
        SceneObject? ads = null;
        h.Build(() =>
        {
            ads = AdsBuilder.BuildManager(h.World);
            gm = new SceneObject("GameManager").AddComponent<GameManager>();
        });
        AdsManager.AdResult += Collect;
        // The extra 0.2 s lets the first loads finish, whether they succeed or fail. With load:
        // false the caller gets a scene whose ads are still loading.
        if (load) h.StepSeconds(AdSupply.DefaultLoadSeconds + 0.2f);
        return ads!.GetComponent<AdsManager>()!;
    }

    private int Interstitials => video!.Shows.Count(s => s.Placement == LocalVideoAdNetwork.DefaultPlacement);

    /// <summary>
    /// Columns are the network, the kits.json text, whether an ad should read as ready, the joined
    /// results and a log line expected exactly once (null skips that check). An empty result means
    /// that no subscriber was called, unlike "False 5", where a failure is reported.
    /// </summary>
    public static TheoryData<AD_NETWORK, string, bool, string, string?> Contract() => new()
    {
        { AD_NETWORK.VideoNet, "", true, "True 5", "The ad was successfully shown." },
        { AD_NETWORK.VideoNet, """{"videoAds": {"rewardedVideoAnswer": "skip"}}""", true, "False 5", "The ad was skipped before reaching the end." },
        { AD_NETWORK.VideoNet, """{"videoAds": {"rewardedVideoShow": "fail"}}""", true, "False 5", "The ad failed to be shown." },
        // Not ready, and no fallback to the other network, whose video is ready.
        { AD_NETWORK.VideoNet, """{"videoAds": {"rewardedVideoFill": "never"}}""", false, "", null },
        { AD_NETWORK.Admob, "", true, "True 5", null },
        // Closed without the reward: nothing.
        { AD_NETWORK.Admob, """{"admob": {"rewardedAnswer": "skip"}}""", true, "", null },
        { AD_NETWORK.Admob, """{"admob": {"rewardedFill": "never"}}""", false, "", null },
        // Any other value is never ready, and shows on the banner network.
        { (AD_NETWORK)7, "", false, "True 5", null },
    };

    [Theory]
    [MemberData(nameof(Contract))]
    public void Each_rewarded_outcome_reaches_the_subscribers_once_or_not_at_all(AD_NETWORK unit, string kits, bool ready, string expected, string? line)
    {
        var ads = Build(kits);
        ads.rewardedUnit = unit;
        Assert.Equal(ready, ads.isRewardedAdReady());

        // Called even when nothing is ready: a "never" fill must then give no result, while the
        // value 7 reads as not ready and still ends in "True 5".
        ads.ShowRewardedAds();
        h.Step(3);

        Assert.Equal(expected, string.Join(" | ", results));
        Assert.False(ads.IsRewardedAdShowing());
        Assert.True(VideoAds.Instance!.allowWatch); // the video adapter takes requests again
        if (line != null) Assert.Equal(1, h.Count(line));
        // Only the failed show may log an error; a skip, a missing fill or a success must leave
        // none.
        Assert.Equal(line == "The ad failed to be shown." ? 1 : 0, h.Lines.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_second_rewarded_request_before_the_outcome_is_ignored()
    {
        var ads = Build(scriptedVideo: true);
        ads.ShowRewardedAds();
        ads.ShowRewardedAds();
        // This call goes past the manager straight to the adapter, so the adapter itself has to
        // refuse while a video is pending.
        VideoAds.Instance!.ShowRewardedAd();
        h.Step(2);
        Assert.Single(video!.Shows);
        Assert.Equal(["True 5"], results);

        ads.ShowRewardedAds(); // once the outcome is in, the next request shows again
        h.Step(2);
        Assert.Equal(2, video.Shows.Count);
        Assert.Equal(["True 5", "True 5"], results);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_closed_rewarded_video_brings_a_new_one_and_an_earned_reward_is_reported_once(bool watched)
    {
        var ads = Build(watched ? "" : """{"admob": {"rewardedAnswer": "skip"}}""");
        ads.rewardedUnit = AD_NETWORK.Admob;
        var admob = AdmobController.Instance!;
        var first = admob.rewardedAd;
        int raised = 0;
        AdmobController.AdResult += _ => raised++;

        ads.ShowRewardedAds();
        h.Step(2);
        Assert.Equal(watched ? 1 : 0, raised);
        Assert.NotSame(first, admob.rewardedAd);
        // The replacement exists at once but is still loading, so readiness returns only after the
        // load time has passed.
        Assert.False(ads.isRewardedAdReady());
        h.StepSeconds(AdSupply.DefaultLoadSeconds + 0.1f);
        Assert.True(ads.isRewardedAdReady());
    }

    /// <summary>
    /// With one interstitial per 3 game overs, 7 game overs give shows after the 3rd and 6th; the
    /// 7th only starts the next group.
    /// </summary>
    [Theory]
    [InlineData(3, true, 7, new[] { 3, 6 })]
    [InlineData(1, true, 3, new[] { 1, 2, 3 })]
    [InlineData(3, false, 6, new int[0])]
    public void Interstitials_follow_every_nth_game_over_when_wanted(int gamesPerInterstitial, bool wanted, int gameOvers, int[] followed)
    {
        var ads = Build(scriptedVideo: true);
        ads.gamesPerInterstitial = gamesPerInterstitial;
        ads.showInterstitialAd = wanted;
        var after = new List<int>();
        for (int n = 1; n <= gameOvers; n++)
        {
            // Comparing the count before and after the wait ties a show to its own game over.
            int before = Interstitials;
            gm.GameOver();
            h.StepSeconds(ads.showInterstitialDelay + 0.5f);
            if (Interstitials > before) after.Add(n);
            gm.GameState = GameState.Prepare;
        }
        Assert.Equal(followed, after);
    }

    /// <summary>
    /// At 60 frames a second, 2 s is 120 frames, and one more makes 121. A zero or negative delay
    /// adds no wait, so just that one frame is left.
    /// </summary>
    [Theory]
    // Two seconds of waiting, then the frame every interstitial waits.
    [InlineData(2f, 121)]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    public void The_interstitial_comes_its_delay_after_the_game_over_and_at_once_the_next_frame(float delay, int frames)
    {
        var ads = Build(scriptedVideo: true);
        ads.gamesPerInterstitial = 1;
        ads.showInterstitialDelay = delay;
        int over = Time.FrameCount;
        gm.GameOver();
        h.StepSeconds(3);
        var shown = Assert.Single(video!.Shows);
        Assert.InRange(shown.Frame - over, frames, frames + 1);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Only_a_flag_of_1_stops_the_banner_and_the_interstitial_and_rewarded_videos_stay(int flag, bool adsOn)
    {
        var ads = Build(scriptedVideo: true);
        ads.gamesPerInterstitial = 1;
        ads.remove_ads = flag;

        ads.ShowAdmobBanner(true);
        gm.GameOver();
        h.StepSeconds(ads.showInterstitialDelay + 0.5f);

        Assert.Equal(adsOn, Banners.Banner!.OnScreen);
        Assert.Equal(adsOn ? 1 : 0, Interstitials);
        // Two refusals are logged with the flag at 1: one for the banner request and one for the
        // interstitial that came due.
        Assert.Equal(adsOn ? 0 : 2, h.Count("REMOVE AD"));
        Assert.True(ads.isRewardedAdReady());
        ads.ShowRewardedAds();
        h.Step(2);
        Assert.Equal(["True 5"], results);
    }

    [Fact]
    public void The_flag_counts_when_the_interstitial_is_due_not_when_it_was_scheduled()
    {
        var ads = Build(scriptedVideo: true);
        ads.gamesPerInterstitial = 1;
        gm.GameOver();
        // One second in, the interstitial is still waiting when the flag changes. The line logged
        // afterwards proves that the due time was reached and the flag read then.
        h.StepSeconds(1);
        ads.remove_ads = 1;
        h.StepSeconds(2);
        Assert.Equal(0, Interstitials);
        Assert.Equal(1, h.Count("REMOVE AD"));
    }

    [Fact]
    public void A_banner_asked_for_before_it_loaded_hides_itself_when_it_loads_and_hiding_works_with_ads_removed()
    {
        var ads = Build(load: false);
        h.Step();
        ads.ShowAdmobBanner(true); // the settings panel opened before the banner loaded
        h.StepSeconds(AdSupply.DefaultLoadSeconds + 0.2f);
        var banner = Banners.Banner!;
        Assert.True(banner.IsLoaded);
        // The early request does not put the banner up once it has loaded; a second request is
        // needed for that.
        Assert.False(banner.OnScreen);

        ads.ShowAdmobBanner(true);
        Assert.True(banner.OnScreen);
        // Ads removed while the banner is up: it is never shown again, and hiding it still hides it.
        ads.remove_ads = 1;
        ads.ShowAdmobBanner(false);
        Assert.False(banner.OnScreen);
        ads.ShowAdmobBanner(true);
        Assert.False(banner.OnScreen);
        Assert.Equal(2, h.Count("REMOVE AD"));
    }

    [Fact]
    public void An_interstitial_whose_load_failed_is_tried_again_after_a_growing_wait_and_follows_the_next_game_over()
    {
        var kits = Path.Combine(h.DataDir, "kits.json");
        var ads = Build("""{"admob": {"interstitialLoad": "fail"}}""");
        ads.adGameOverUnit = AD_NETWORK.Admob;
        ads.gamesPerInterstitial = 1;
        var admob = AdmobController.Instance!;
        int opened = 0;
        // Hooked to the object whose load failed. Since opened reaches 1 at the end, the retries
        // must load into this same object and not replace it.
        admob.interstitial!.OnAdOpening += () => opened++;
        Assert.False(admob.isInterstitialAdReady());
        h.StepSeconds(7); // the retry 5 s after the first failure fails too; the next waits 10 s
        // The settings are read again at a later load, so replacing the file in mid-run lets the
        // third attempt succeed.
        File.WriteAllText(kits, "{}");
        // 14 s after Build falls short of the 15 s that the two waits add up to, so the ad is
        // still missing. The next 3 s pass that point and leave time for the load.
        h.StepSeconds(7);
        Assert.False(admob.isInterstitialAdReady());
        h.StepSeconds(3);
        Assert.True(admob.isInterstitialAdReady());
        Assert.Equal(1, h.Lines.Texts.Count(t => t.StartsWith("AdMob: no interstitial", StringComparison.Ordinal) && t.EndsWith("trying again in 5 s.", StringComparison.Ordinal)));
        Assert.Equal(1, h.Lines.Texts.Count(t => t.StartsWith("AdMob: no interstitial", StringComparison.Ordinal) && t.EndsWith("trying again in 10 s.", StringComparison.Ordinal)));

        // No rewarded video has closed meanwhile: the game over has its interstitial all the same.
        gm.GameOver();
        h.StepSeconds(ads.showInterstitialDelay + 0.5f);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_rewarded_video_whose_load_failed_is_tried_again_after_a_growing_wait()
    {
        var kits = Path.Combine(h.DataDir, "kits.json");
        var ads = Build("""{"admob": {"rewardedLoad": "fail"}}""");
        ads.rewardedUnit = AD_NETWORK.Admob;
        Assert.False(ads.isRewardedAdReady());
        h.StepSeconds(7); // the retry 5 s after the first failure fails too; the next waits 10 s
        File.WriteAllText(kits, "{}");
        // The timetable is the interstitial's: 7 s covers the second failure, 14 s lies within the
        // 10 s wait and 17 s is beyond it.
        h.StepSeconds(7);
        Assert.False(ads.isRewardedAdReady());
        h.StepSeconds(3);
        Assert.True(ads.isRewardedAdReady());
        Assert.Equal(1, h.Lines.Texts.Count(t => t.Contains("trying again in 5 s")));
        Assert.Equal(1, h.Lines.Texts.Count(t => t.Contains("trying again in 10 s")));
    }
}
