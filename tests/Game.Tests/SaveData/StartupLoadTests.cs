/*
 * Runs the load that StartGoogleLogin sets going against the service scripted by the harness, then
 * checks the wallet, the local file, the commits and the log. A test sets the service's answers
 * and writes any local record first, because Start builds the managers and plays the whole load in
 * one call. Tests that act in the middle of a wait build the managers themselves and step the
 * clock in pieces. DataManager.OnFinishLogin outlives a test, so the constructor subscribes and
 * Dispose unsubscribes around each one.
 */
using Game.Tests.Harness;
using Kits.GameService;
using Marlow;

namespace Game.Tests.SaveData;

/// <summary>Every path of the start-up load against the scripted game service; each must end start-up exactly once.</summary>
public sealed class StartupLoadTests : IDisposable
{
    private readonly GameHarness h = new();
    /// <summary>
    /// A count rather than a flag, so a load that ends twice shows as 2 and one that never ends as
    /// 0.
    /// </summary>
    private int ends;
    /// <summary>
    /// Null until Start, or a test that steps by itself, has built the managers.
    /// </summary>
    private Progress.Managers m = null!;

    public StartupLoadTests() => DataManager.OnFinishLogin += CountEnd;

    public void Dispose()
    {
        // The event is static: a handler left on it would go on counting the loads of later tests.
        DataManager.OnFinishLogin -= CountEnd;
        h.Dispose();
    }

    private DateTime Now => h.Clock.Now;

    private void CountEnd() => ends++;

    /// <summary>Builds the managers, lets them set up, asks for sign-in and runs well past every wait.</summary>
    private void Start()
    {
        m = Progress.Build(h);
        h.StepSeconds(0.5f);
        Assert.NotNull(h.Service.Configuration);
        m.Data.StartGoogleLogin();
        // The waits add up to about 4.1 s (1 s, an answer after 0.1 s, 3 s), so 10 s leaves room
        // for a wrong second ending to show.
        h.StepSeconds(10);
    }

    [Fact]
    public void Sign_in_refused_runs_on_the_local_file()
    {
        h.Service.SignInAnswer = false;
        Progress.WriteLocal(Progress.Record(Now.AddDays(-2), gold: 70));

        Start();

        Assert.Equal(1, ends);
        Assert.Equal(1, h.Count("Fail Login"));
        Assert.Empty(h.Service.Opened);
        Assert.Equal(70, m.Wallet.Coins);
    }

    [Fact]
    public void Sign_in_refused_on_a_first_start_creates_the_file()
    {
        h.Service.SignInAnswer = false;
        Start();
        Assert.Equal(1, ends);
        Assert.Equal(30, Progress.ReadLocal().box!.Count);
    }

    [Fact]
    public void New_device_without_a_cloud_copy_creates_the_record_and_pushes_it()
    {
        Start();

        Assert.Equal(1, ends);
        var pushed = Assert.Single(h.Service.Commits);
        // Compared byte for byte: the push carries the file's encrypted text, not a record
        // encrypted anew.
        Assert.Equal(File.ReadAllBytes(DataManager.FilePath), pushed);
        Assert.Equal(h.Service.AccountId, Progress.ReadLocal().google_id);
        // Two successful opens must be logged, one with False and one with True; their order is
        // not checked here.
        Assert.Contains("OnSavedGameOpened : Success, False", h.Lines.Texts);
        Assert.Contains("OnSavedGameOpened : Success, True", h.Lines.Texts);
    }

    [Fact]
    public void Known_device_saved_after_the_cloud_copy_pushes_the_local_record()
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 300));
        h.Service.CloudData = Progress.CloudBytes(Progress.Record(Now.AddDays(-3), gold: 5));

        Start();

        Assert.Equal(1, ends);
        // The cloud date is the left side of the comparison: three days ago against one hour ago
        // gives a negative result, so the local record wins.
        Assert.Equal(1, h.Count("Google Cloud result < 0"));
        Assert.Equal(300, Progress.ReadLocal().gold);
        // The service held 5 gold before the start, so 300 here shows that the commit replaced its
        // copy.
        Assert.Equal(300, SaveFile.FromJson(SaveFile.Decrypt(System.Text.Encoding.UTF8.GetString(h.Service.CloudData), Progress.Key)).gold);
    }

    [Theory]
    [InlineData(0, "Google Cloud result == 0")]
    [InlineData(2, "Google Cloud result > 0")]
    public void Cloud_copy_as_new_or_newer_keeps_the_local_values_and_takes_its_date(int cloudHoursLater, string line)
    {
        var localDate = Now.AddHours(-5);
        // With 0 both dates are five hours ago; with 2 the cloud copy is three hours old and so
        // the newer one.
        var cloudDate = localDate.AddHours(cloudHoursLater);
        Progress.WriteLocal(Progress.Record(localDate, gold: 40, score: 9));
        h.Service.CloudData = Progress.CloudBytes(Progress.Record(cloudDate, gold: 9000, score: 900));
        string fileBefore = File.ReadAllText(DataManager.FilePath);

        Start();

        Assert.Equal(1, ends);
        Assert.Equal(1, h.Count(line));
        Assert.Empty(h.Service.Commits);
        // Only the date comes from the cloud; gold stays 40, not 9000, and score 9, not 900.
        Assert.Equal((40, 9, cloudDate), (m.Data.gameInfo.gold, m.Data.gameInfo.score, m.Data.gameInfo.date));
        Assert.Equal((40, 9), (m.Wallet.Coins, m.Scores.HighScore));
        // The cloud date is taken in memory only; the file still holds the text written before the
        // start.
        Assert.Equal(fileBefore, File.ReadAllText(DataManager.FilePath));
    }

    [Fact]
    public void New_device_with_a_cloud_copy_restores_it()
    {
        var cloud = Progress.Record(Now.AddDays(-1), gold: 1234, score: 77, select: 3, unlocked: [3]);
        cloud.ads = 1;
        h.Service.CloudData = Progress.CloudBytes(cloud);

        Start();

        Assert.Equal(1, ends);
        Assert.Equal(1, h.Count("isFileExist false copy"));
        var local = Progress.ReadLocal();
        // Blocks are numbered from 1 but the list from 0, so unlocked block 3 is box[2].
        Assert.Equal((1234, 77, 1, 3, 1), (local.gold, local.score, local.ads, local.select, local.box![2].unlock));
        Assert.Equal((1234, 1234, 77), (m.Wallet.Coins, m.Wallet.CoinsOut, m.Scores.HighScore));
        Assert.Empty(h.Service.Commits);
    }

    [Fact]
    public void A_corrupt_local_file_is_kept_aside_and_the_cloud_copy_wins()
    {
        File.WriteAllText(DataManager.FilePath, "garbage that is no save");
        h.Service.CloudData = Progress.CloudBytes(Progress.Record(Now.AddDays(-1), gold: 640));

        Start();

        Assert.Equal(1, ends);
        Assert.Single(Progress.CorruptFiles());
        Assert.Equal(640, Progress.ReadLocal().gold);
        Assert.Equal(640, m.Wallet.Coins);
        Assert.Empty(h.Service.Commits); // the good cloud copy was not overwritten by the fresh record
    }

    [Theory]
    [InlineData("garbage", true)]
    [InlineData("empty text", true)]
    [InlineData("not a record", true)]
    [InlineData("garbage", false)]
    public void An_unusable_cloud_copy_is_kept_aside_and_replaced_by_the_local_record(string kind, bool knownDevice)
    {
        // The kinds fail at different depths: the first is no base64 at all, while the others are
        // encrypted with the right key and turn out unusable only once decrypted, the last being a
        // JSON array instead of an object.
        h.Service.CloudData = kind switch
        {
            "garbage" => "#### not base64"u8.ToArray(),
            "empty text" => System.Text.Encoding.UTF8.GetBytes(SaveFile.Encrypt("", Progress.Key)),
            _ => System.Text.Encoding.UTF8.GetBytes(SaveFile.Encrypt("[\"x\"]", Progress.Key)),
        };
        // Taken before the start, because the push replaces what CloudData holds.
        byte[] cloudBefore = h.Service.CloudData;
        if (knownDevice) Progress.WriteLocal(Progress.Record(Now.AddDays(-1), gold: 15));

        Start();

        Assert.Equal(1, ends);
        // A known device keeps its 15 gold; a new one has nothing to fall back on and starts at 0.
        Assert.Equal(knownDevice ? 15 : 0, m.Wallet.Coins);
        var pushed = Assert.Single(h.Service.Commits);
        Assert.Equal(File.ReadAllBytes(DataManager.FilePath), pushed);
        var aside = Assert.Single(Progress.CloudCopiesAside());
        Assert.Equal(cloudBefore, File.ReadAllBytes(aside));
        Assert.Contains(h.Lines.Lines, l => l.Level == Engine.LogLevel.Warning && l.Text.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void Signed_in_during_the_wait_goes_on_to_load()
    {
        h.Service.CloudData = Progress.CloudBytes(Progress.Record(Now.AddDays(-1), gold: 88));
        m = Progress.Build(h);
        h.StepSeconds(0.5f);
        m.Data.StartGoogleLogin();
        h.StepSeconds(0.5f);
        // Half a second after the request, still inside the one-second wait: the load must go on
        // without asking for sign-in, hence 0 calls below.
        h.Service.IsAuthenticated = true;
        h.StepSeconds(10);

        Assert.Equal(1, ends);
        Assert.Equal(0, h.Service.SignInCalls);
        Assert.Equal(88, m.Wallet.Coins);
    }

    [Fact]
    public void Already_signed_in_loads_nothing_and_raises_nothing()
    {
        h.Service.IsAuthenticated = true;
        Start();
        // The one case here with no ending at all: a player signed in before the request gets
        // neither a load nor the event.
        Assert.Equal(0, ends);
        Assert.Empty(h.Service.Opened);
    }

    [Fact]
    public void A_second_request_during_sign_in_does_not_load_twice()
    {
        m = Progress.Build(h);
        h.StepSeconds(0.5f);
        m.Data.StartGoogleLogin();
        h.StepSeconds(0.5f);
        // The repeats hit two different waits: this one 0.5 s after the first request, before
        // sign-in is asked for, the next at 1.55 s, after the answer and before the load.
        m.Data.StartGoogleLogin();
        h.StepSeconds(1.05f);
        m.Data.StartGoogleLogin();
        h.StepSeconds(10);

        Assert.Equal(1, ends);
        Assert.Equal(1, h.Service.SignInCalls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_open_runs_on_the_local_file_without_pushing(bool knownDevice)
    {
        h.Service.OpenStatus = SavedGameRequestStatus.TimeoutError;
        if (knownDevice) Progress.WriteLocal(Progress.Record(Now.AddDays(-1), gold: 33));

        Start();

        Assert.Equal(1, ends);
        Assert.Contains("OnSavedGameOpened : TimeoutError, False", h.Lines.Texts);
        // The local file exists afterwards even on a new device, where it holds a fresh record
        // with 0 gold.
        Assert.Equal(knownDevice ? 33 : 0, Progress.ReadLocal().gold);
        Assert.Empty(h.Service.Commits);
    }

    [Fact]
    public void A_failed_read_on_a_new_device_does_not_overwrite_the_cloud_copy()
    {
        // The open succeeds and only the read fails, so the game knows nothing of the 500 gold;
        // pushing its fresh record would wipe them out.
        h.Service.ReadStatus = SavedGameRequestStatus.InternalError;
        h.Service.CloudData = Progress.CloudBytes(Progress.Record(Now.AddDays(-1), gold: 500));

        Start();

        Assert.Equal(1, ends);
        Assert.Empty(h.Service.Commits);
        Assert.Equal(0, m.Wallet.Coins);
    }

    [Fact]
    public void Start_up_waits_one_second_before_sign_in_and_three_before_loading()
    {
        m = Progress.Build(h);
        h.StepSeconds(0.5f);
        m.Data.StartGoogleLogin();
        // 0.9 s is just short of the one-second wait and the next step, to 1.1 s, just past it.
        h.StepSeconds(0.9f);
        Assert.Equal(0, h.Service.SignInCalls);
        h.StepSeconds(0.2f);
        Assert.Equal(1, h.Service.SignInCalls);
        h.StepSeconds(2.8f); // answer after 0.1 s, then the 3 s wait
        Assert.Empty(h.Service.Opened);
        // Since the request 3.9 s have passed, short of the 4.1 s at which loading is due; this
        // step goes to 4.3 s.
        h.StepSeconds(0.4f);
        Assert.Equal(DataManager.SavedGameName, h.Service.Opened[0]);
    }
}
