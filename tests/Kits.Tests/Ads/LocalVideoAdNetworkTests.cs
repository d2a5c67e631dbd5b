/*
 * Shows video ads by placement and compares the results handed to the callback. Started makes and
 * initialises the network and waits for the first load; after that the placements reload without
 * being asked. Options adds each result to one shared list, so its length and order also prove
 * that every show was answered once and in turn. Tests either work the card by hand or have the
 * network answer at once.
 */
using Engine;
using Engine.UI;
using Kits.Ads;

namespace Kits.Tests.Ads;

/// <summary>The video network's stand-in: placements that keep themselves loaded, its cards and its answers.</summary>
public sealed class LocalVideoAdNetworkTests : IDisposable
{
    private const string Rewarded = LocalVideoAdNetwork.RewardedPlacement;

    private readonly KitFixture f = new();
    private readonly LogCapture lines = Log.Capture();
    private readonly List<ShowResult> results = new();

    public void Dispose()
    {
        lines.Dispose();
        f.Dispose();
    }

    private LocalVideoAdNetwork Started(bool answerAtOnce = false)
    {
        var network = new LocalVideoAdNetwork(new KitSwitches(f.DataFolder), answerAtOnce);
        // Nothing may be ready before Initialize, which this checks for every test that uses the
        // helper.
        Assert.False(network.IsReady(Rewarded));
        network.Initialize("1000001", testMode: true);
        // Steps a little past the load time, so a placement that can fill is ready on return.
        f.StepSeconds(AdSupply.DefaultLoadSeconds + 0.1f);
        return network;
    }

    private ShowOptions Options() => new() { ResultCallback = results.Add };

    [Theory]
    [InlineData("skip button", ShowResult.Skipped)]
    [InlineData("back key", ShowResult.Skipped)]
    [InlineData("watched to the end", ShowResult.Finished)]
    public void The_rewarded_card_reports_finished_only_when_watched_to_the_end(string how, ShowResult expected)
    {
        var network = Started();
        Assert.True(network.IsReady(Rewarded));
        network.Show(Rewarded, Options());
        f.StepSeconds(1);
        var card = network.OnScreen!;
        Assert.True(network.IsShowing);
        Assert.Contains("TEST AD", card.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text));
        // A show uses up the load, so the placement is not ready again while its card is open.
        Assert.False(network.IsReady(Rewarded));

        if (how == "skip button")
            f.Tap(card.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == AdCards.SkipButton).SceneObject);
        else if (how == "back key") f.Press(Key.Escape);
        else f.StepSeconds(AdCards.VideoSeconds + AdCards.EarnedSeconds);
        f.Step(2);

        Assert.Equal([expected], results);
        Assert.False(network.IsShowing);
        // The reload needs its own load time after the show, hence the wait before asking again.
        f.StepSeconds(1.1f);
        Assert.True(network.IsReady(Rewarded)); // loaded again after the show
    }

    [Fact]
    public void The_default_placement_is_an_interstitial_card()
    {
        var network = Started();
        // Without a placement name the network picks its default one, which can be closed after a
        // delay.
        network.Show(options: Options());
        f.Step();
        var card = network.OnScreen!;
        Assert.False(card.CanClose);
        f.StepSeconds(AdCards.CloseDelay + 0.1f);
        f.Tap(card.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == AdCards.CloseButton).SceneObject);
        f.Step();
        // Closing an interstitial counts as Finished; Skipped is for leaving a rewarded video
        // early.
        Assert.Equal([ShowResult.Finished], results);
    }

    [Theory]
    [InlineData("", ShowResult.Finished)]
    [InlineData("""{"videoAds": {"rewardedVideoAnswer": "skip"}}""", ShowResult.Skipped)]
    [InlineData("""{"videoAds": {"rewardedVideoShow": "fail"}}""", ShowResult.Failed)]
    public void A_show_nobody_watches_answers_on_the_next_frame_as_kits_json_says(string json, ShowResult expected)
    {
        if (json.Length > 0) f.WriteKits(json);
        var network = Started(answerAtOnce: true);
        network.Show(Rewarded, Options());
        // The show is still running when Show returns; the answer waits for the next frame, so
        // callers are not called back inside their own call.
        Assert.True(network.IsShowing);
        f.Step();
        Assert.Equal([expected], results);
        Assert.False(network.IsShowing);
        Assert.Null(network.OnScreen);
    }

    [Fact]
    public void Shows_that_cannot_happen_answer_failed()
    {
        var network = Started(answerAtOnce: true);
        network.Show("no such placement", Options());
        network.Show(Rewarded, Options());
        network.Show(Rewarded, Options()); // already showing, and no longer ready
        f.Step(2);
        // Answers keep the order of the calls: the unknown placement fails, the first rewarded
        // show finishes, and the second one, asked for while the first was running, fails.
        Assert.Equal([ShowResult.Failed, ShowResult.Finished, ShowResult.Failed], results);
    }

    [Fact]
    public void A_failed_load_is_tried_again_after_five_then_ten_seconds()
    {
        f.WriteKits("""{"videoAds": {"rewardedVideoFill": "never"}}""");
        var network = Started(answerAtOnce: true);
        Assert.False(network.IsReady(Rewarded));
        Assert.True(network.IsReady()); // the other placement is not held back
        f.StepSeconds(8); // the retry at 6 s fails too; the next comes at 16 s
        // The settings are read again at a later load, so the same network can recover. The mended
        // file does not shorten the wait: 6.5 s later the placement is still empty, and only the
        // retry after the ten-second pause fills it.
        f.WriteKits("{}");
        f.StepSeconds(6.5f);
        Assert.False(network.IsReady(Rewarded));
        f.StepSeconds(3);
        Assert.True(network.IsReady(Rewarded));
        // Each wait is announced once, which also shows that no additional attempt failed in
        // between.
        Assert.Equal(1, lines.Texts.Count(t => t.Contains("'rewardedVideo' did not load (no fill); trying again in 5 s")));
        Assert.Equal(1, lines.Texts.Count(t => t.Contains("trying again in 10 s")));
    }

    [Fact]
    public void An_unsupported_platform_or_a_missing_game_id_loads_nothing()
    {
        f.WriteKits("""{"videoAds": {"supported": "no"}}""");
        // Made by hand because Started passes a valid game id. The support switch is read without
        // Initialize having been called.
        var network = new LocalVideoAdNetwork(new KitSwitches(f.DataFolder));
        Assert.False(network.IsSupported);
        network.Initialize("", testMode: false);
        f.StepSeconds(2);
        Assert.False(network.IsReady());
        Assert.Contains(lines.Texts, t => t.Contains("no game id"));
    }
}
