/*
 * Plays whole start-ups against a scripted game service, often two with h.Restart between them,
 * and compares wallet, local file and cloud bytes. A test first lays out the files and the
 * service's answers, then calls Start, which builds the managers, asks for sign-in and steps past
 * the waits. The local file and the service's cloud data carry over a restart, while m is replaced
 * by the next Start. Record dates are set relative to the harness clock, because their order helps
 * decide which copy is used or pushed.
 */
using Engine;
using Game.Tests.Harness;
using Kits.GameService;
using Marlow;

namespace Game.Tests.savedata;

/// <summary>
/// No path of start-up, play, restart or fault loses what the player owns: unreadable files, a cloud that cannot
/// be reached, newer and damaged cloud copies, loads that finish late, failed saves, a missing save key.
/// </summary>
public sealed class ProgressSafetyTests : IDisposable
{
    private readonly GameHarness h = new();
    /// <summary>
    /// Null until a test calls Start or builds the managers itself. After h.Restart it must be
    /// filled again before use, or the asserts would look at the old managers.
    /// </summary>
    private Progress.Managers m = null!;

    public void Dispose() => h.Dispose();

    private DateTime Now => h.Clock.Now;

    /// <summary>Builds the managers, lets them set up, asks for sign-in and runs past every wait and answer.</summary>
    private void Start()
    {
        m = Progress.Build(h);
        h.StepSeconds(0.5f);
        m.Data.StartGoogleLogin();
        // Ten seconds outlast the one-second wait before sign-in, the answer, and the three-second
        // wait before loading.
        h.StepSeconds(10);
    }

    /// <summary>
    /// Every value here differs from a fresh record's, so a restored cloud copy cannot be mistaken
    /// for defaults.
    /// </summary>
    private static GameInfo GoodCloud(DateTime date) => Progress.Record(date, gold: 4242, score: 77, select: 9, unlocked: [7]);

    /// <summary>
    /// The query runs anew each time it is enumerated, so it includes errors logged after an
    /// earlier use.
    /// </summary>
    private IEnumerable<string> Errors => h.Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    // ---- an unreadable save file ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreadable_save_file_is_never_written_over_and_the_player_is_told_once(bool cloudHasACopy)
    {
        Progress.WriteLocal(Progress.Record(Now.AddDays(-1), gold: 1240, score: 31));
        // The snapshot has to be taken before the lock below, which would make this read fail too.
        byte[] before = File.ReadAllBytes(DataManager.FilePath);
        if (cloudHasACopy) h.Service.CloudData = Progress.CloudBytes(GoodCloud(Now.AddDays(-2)));
        // Another handle holds the file exclusively: every read of it fails with an I/O error.
        using (new FileStream(DataManager.FilePath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            Start();
            // Play goes on with the cloud values or with zeros, never with the 1240 coins in the
            // locked file. Saving is off in both cases, since a write would replace a record
            // nobody has read.
            Assert.Equal(cloudHasACopy ? (4242, 77) : (0, 0), (m.Wallet.Coins, m.Scores.HighScore));
            Assert.True(m.Data.SavingDisabled);

            m.Wallet.AddCoins(25); // the daily reward writes
            m.Data.SetBoxUnlock("3");
            h.StepSeconds(1);
        }

        // Compared after the lock is released. Two changes that would normally save were made
        // above, yet the bytes must be the same and only one error may be logged.
        Assert.Equal(before, File.ReadAllBytes(DataManager.FilePath));
        Assert.Empty(h.Service.Commits);
        Assert.Equal("PROGRESS IS NOT SAVED", m.Data.Notice?.Title);
        m.Data.DismissNotice();
        Assert.Null(m.Data.Notice);
        Assert.Single(Errors, e => e.StartsWith("Saving is off", StringComparison.Ordinal));
    }

    // ---- a fresh record made without seeing the cloud copy ----

    [Theory]
    [InlineData("no local file", "sign-in refused")]
    [InlineData("no local file", "open timed out")]
    [InlineData("no local file", "read failed")]
    [InlineData("corrupt local file", "sign-in refused")]
    [InlineData("corrupt local file", "open timed out")]
    public void A_record_made_while_the_cloud_was_out_of_reach_gives_way_to_the_cloud_copy_at_the_next_start(string local, string failure)
    {
        // The cloud copy is three days old, so the offline record made below is newer. Comparing
        // dates alone would choose the wrong one.
        var cloud = GoodCloud(Now.AddDays(-3));
        h.Service.CloudData = Progress.CloudBytes(cloud);
        byte[] cloudBefore = h.Service.CloudData;
        if (local == "corrupt local file") File.WriteAllText(DataManager.FilePath, "not a save at all");
        // The three failures stop the load at different stages: before the cloud is asked, while
        // the saved game is opened, and while its data is read.
        switch (failure)
        {
            case "sign-in refused": h.Service.SignInAnswer = false; break;
            case "open timed out": h.Service.OpenStatus = SavedGameRequestStatus.TimeoutError; break;
            default: h.Service.ReadStatus = SavedGameRequestStatus.InternalError; break;
        }
        Start();
        Assert.Equal(0, m.Wallet.Coins);
        m.Wallet.AddCoins(5); // played on, offline: the record's date is now the newest
        h.Clock.Advance(TimeSpan.FromHours(1));

        // The second start meets a healthy service and must restore 4242 coins, although the local
        // file holds 5 coins and a later date.
        h.Restart();
        h.Service.SignInAnswer = true;
        h.Service.OpenStatus = h.Service.ReadStatus = SavedGameRequestStatus.Success;
        Start();

        Assert.Equal((4242, 77, 9), (m.Wallet.Coins, m.Scores.HighScore, m.Data.gameInfo.select));
        Assert.Equal((4242, 77), (Progress.ReadLocal().gold, Progress.ReadLocal().score));
        // Nothing may be pushed in either start, because a push would destroy the only copy of the
        // player's real progress.
        Assert.Empty(h.Service.Commits);
        Assert.Equal(cloudBefore, h.Service.CloudData);
        // The offline record is not thrown away either.
        var kept = Assert.Single(Directory.GetFiles(App.DataPath, SaveFile.FileName + ".local-*"));
        Assert.Equal(5, SaveFile.FromJson(SaveFile.Decrypt(File.ReadAllText(kept), Progress.Key)).gold);
    }

    [Fact]
    public void A_fresh_record_meeting_an_empty_cloud_is_pushed_and_later_pushes_keep_nothing_aside()
    {
        // With no local file and no cloud data, the first start creates a record and pushes it,
        // which is the first of the two commits counted below.
        Start();
        Assert.Single(h.Service.Commits);
        h.Clock.Advance(TimeSpan.FromHours(1));
        // The grant is saved locally; the cloud receives the 40 coins only when the next start
        // finds the local record newer.
        m.Wallet.AddCoins(40);

        h.Restart();
        Start();

        Assert.Equal(2, h.Service.Commits.Count);
        Assert.Equal(40, Progress.ReadCloud(h.Service.CloudData).gold);
        Assert.Empty(Progress.CloudCopiesAside()); // the copy replaced came from this very record
    }

    // ---- a newer cloud copy ----

    [Fact]
    public void A_newer_cloud_copy_keeps_the_local_values_and_is_kept_aside_before_the_local_record_replaces_it()
    {
        // The local record is five hours old and the cloud copy one hour old, so the first start
        // sees a newer cloud copy.
        Progress.WriteLocal(Progress.Record(Now.AddHours(-5), gold: 7, score: 13));
        h.Service.CloudData = Progress.CloudBytes(Progress.Record(Now.AddHours(-1), gold: 5000, score: 99, unlocked: [4]));
        byte[] cloudBefore = h.Service.CloudData;
        Start();
        Assert.Equal((7, 13), (m.Wallet.Coins, m.Scores.HighScore)); // the rule stands: local values stay
        Assert.Empty(h.Service.Commits);
        // This save stamps the local record with the current time and makes it 8 coins. At the
        // next start it is therefore newer than the cloud copy and gets pushed over it.
        m.Wallet.AddCoins(1);
        h.Clock.Advance(TimeSpan.FromMinutes(10));

        h.Restart();
        Start();

        Assert.Equal(1, h.Count("Google Cloud result < 0"));
        Assert.Equal(8, Progress.ReadCloud(h.Service.CloudData).gold);
        var aside = Assert.Single(Progress.CloudCopiesAside());
        // Comparing bytes shows that the copy set aside is exactly what the cloud held, not a
        // record read and written again.
        Assert.Equal(cloudBefore, File.ReadAllBytes(aside));
        Assert.Equal(5000, Progress.ReadCloud(File.ReadAllBytes(aside)).gold);
        Assert.Contains(h.Lines.Texts, t => t.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_last_few_kept_aside_cloud_copies_stay()
    {
        // Fills the folder to its limit. The digit i makes the names sort in order, with the one
        // ending in 0 before its time part as the oldest.
        for (int i = 0; i < DataManager.CloudCopiesKept; i++)
            File.WriteAllText(Path.Combine(App.DataPath, $"{SaveFile.FileName}.cloud-2001010{i}-000000"), "old");
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 3));
        // A damaged cloud copy gives the start a reason to set one more aside, which takes the
        // folder over the limit.
        h.Service.CloudData = "damaged"u8.ToArray();

        Start();

        var copies = Progress.CloudCopiesAside().Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(DataManager.CloudCopiesKept, copies.Length);
        // The lowest name is the one dropped, and the copy just made must be among those that
        // stay.
        Assert.DoesNotContain($"{SaveFile.FileName}.cloud-20010100-000000", copies);
        Assert.Contains(copies, c => File.ReadAllText(Path.Combine(App.DataPath, c!)) == "damaged");
    }

    // ---- a damaged cloud copy ----

    [Fact]
    public void A_damaged_cloud_copy_is_repaired_so_a_later_damaged_local_file_heals_from_it()
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 175, score: 65, select: 3, unlocked: [1]));
        h.Service.CloudData = "#### not a save"u8.ToArray();
        Start();
        // The single commit is the repair: the local record has replaced the damaged cloud data.
        // The second half of the test relies on it.
        Assert.Single(h.Service.Commits);

        h.Restart();
        // Only the cloud can now supply the 175 coins, so the asserts below fail unless the first
        // start really pushed a readable record.
        File.WriteAllText(DataManager.FilePath, "damaged on disk");
        Start();

        Assert.Equal((175, 65, 3), (m.Wallet.Coins, m.Scores.HighScore, m.Data.gameInfo.select));
        Assert.True(m.Data.IsBoxUnlock("1"));
    }

    // ---- a load that ends during a round ----

    [Fact]
    public void A_sign_in_retried_from_the_lobby_never_replaces_what_the_round_earned()
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 4));
        h.Service.SignInAnswer = false;
        Start();
        // The wallet now holds 4 + 3 = 7 while the file still says 4. Reading the file again after
        // the retry would take the wallet back to 4.
        m.Wallet.AddCoinsInGame(3); // coins of the round being played, not yet in the file

        m.Data.StartGoogleLogin(); // the lobby's retry; its answer lands mid-round
        h.StepSeconds(5);
        Assert.Equal(7, m.Wallet.Coins);
    }

    [Fact]
    public void A_cloud_copy_found_after_play_began_waits_for_the_next_start()
    {
        h.Service.SignInAnswer = false;
        Start();
        m.Wallet.AddCoinsInGame(3);

        h.Service.SignInAnswer = true;
        h.Service.CloudData = Progress.CloudBytes(GoodCloud(Now.AddDays(-1)));
        m.Data.StartGoogleLogin();
        h.StepSeconds(10);
        // The cloud copy is neither applied over the 3 coins just earned nor overwritten by them.
        // Both sides are left for the next start to settle.
        Assert.Equal((3, 3), (m.Wallet.Coins, m.Data.gameInfo.gold));
        Assert.Empty(h.Service.Commits);

        // The save gives the local record a later date than the cloud copy, yet the cloud still
        // wins after the restart because this record was made without having seen it.
        m.Data.SaveData();
        h.Restart();
        Start();
        Assert.Equal(4242, m.Wallet.Coins);
    }

    // ---- members missing or out of range ----

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"google_id\":\"g1\",\"box\":null,\"ads\":0}")]
    [InlineData("{\"gold\":-50,\"score\":-1,\"select\":100,\"box\":\"none\"}")]
    public void A_record_with_members_missing_or_out_of_range_plays_on_defaults(string json)
    {
        // The text is encrypted with the right key, so decryption succeeds and only the checks on
        // single members can change the outcome.
        File.WriteAllText(DataManager.FilePath, SaveFile.Encrypt(json, Progress.Key));
        h.Service.SignInAnswer = false;
        Start();

        Assert.Equal((0, 0, 0, 0), (m.Wallet.Coins, m.Wallet.CoinsOut, m.Scores.HighScore, m.Data.gameInfo.select));
        Assert.Equal(30, m.Data.gameInfo.box!.Count);
        m.Data.SetBoxUnlock("4"); // a purchase can be recorded
        // Entry names count from 1 and the list from 0, so entry "4" is at index 3.
        Assert.True(Progress.ReadLocal().box![3].unlock == 1);
        // A repair is a warning, given once, and not an error: the record stays in use and can be
        // saved.
        Assert.Single(h.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Save file repaired", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_full_wallet_saturates_instead_of_wrapping()
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: int.MaxValue, score: int.MaxValue));
        h.Service.SignInAnswer = false;
        Start();

        // Plain int addition would turn int.MaxValue + 16 into -2147483633, a negative balance
        // that loading would then reset to 0.
        m.Wallet.AddCoinsInGame(16);
        m.Scores.AddScore(5);
        m.Wallet.AddCoins(100);

        Assert.Equal((int.MaxValue, int.MaxValue), (m.Wallet.Coins, m.Data.gameInfo.gold));
        Assert.Equal(int.MaxValue, Progress.ReadLocal().gold);
        Assert.Equal(int.MaxValue, m.Scores.HighScore);
    }

    // ---- failed saves ----

    [Fact]
    public void A_failed_save_tells_the_player_once_keeps_the_last_good_file_and_the_next_save_tries_again()
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 10));
        h.Service.SignInAnswer = false;
        Start();
        string good = File.ReadAllText(DataManager.FilePath);

        // From here each write fails before the new file takes the old one's place, until the hook
        // is cleared below.
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        m.Wallet.AddCoins(5);
        Assert.Equal("PROGRESS COULD NOT BE SAVED", m.Data.Notice?.Title);
        m.Data.DismissNotice();
        m.Wallet.AddCoins(5);
        Assert.Null(m.Data.Notice); // once
        Assert.Equal(good, File.ReadAllText(DataManager.FilePath));
        // A failed write leaves saving on, unlike a file that could not be read: the old content
        // is known, so trying again loses nothing.
        Assert.False(m.Data.SavingDisabled);

        AtomicFile.BeforeRename = null;
        m.Wallet.AddCoins(5);
        // 10 + 5 + 5 + 5 = 25: the two grants whose saves failed stayed in the wallet and reach
        // the file with the third.
        Assert.Equal(25, Progress.ReadLocal().gold);
    }

    // ---- the save key ----

    [Theory]
    [InlineData("missing file")]
    [InlineData("empty file")]
    [InlineData("malformed")]
    [InlineData("no key")]
    [InlineData("short key")]
    public void Without_a_usable_save_key_nothing_is_written_and_the_file_waits_for_the_right_key(string settings)
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 300, score: 12));
        byte[] before = File.ReadAllBytes(DataManager.FilePath);
        string file = Path.Combine(h.DataDir, "settings-under-test.json");
        // "missing file" has no case, so the file is never created. The short key is 15 bytes, one
        // less than the 16 that the cipher uses.
        switch (settings)
        {
            case "empty file": File.WriteAllText(file, ""); break;
            case "malformed": File.WriteAllText(file, "{\"saveKey\": "); break;
            case "no key": File.WriteAllText(file, "{\"playFabTitleId\": \"ABC\"}"); break;
            case "short key": File.WriteAllText(file, "{\"saveKey\": \"fifteen bytes!!\"}"); break;
        }
        // The settings must be swapped before the managers are built, so that the manager under
        // test meets them during its set-up.
        GameSettings.LoadFrom(file);
        try
        {
            h.Service.SignInAnswer = false;
            // Built before Progress.Build so that it becomes DataManager.Instance; m is then
            // pointed at it, and the asserts look at the manager that met the bad settings.
            h.Build(() => new SceneObject("DataManager").AddComponent<DataManager>());
            m = Progress.Build(h) with { Data = DataManager.Instance! };
            h.StepSeconds(0.5f);
            m.Data.StartGoogleLogin();
            h.StepSeconds(5);
            m.Wallet.AddCoins(50);

            Assert.True(m.Data.SavingDisabled);
            Assert.Equal("PROGRESS IS NOT SAVED", m.Data.Notice?.Title);
            Assert.Contains(Errors, e => e.Contains("save key", StringComparison.Ordinal));
            Assert.Equal(before, File.ReadAllBytes(DataManager.FilePath));
            // Without a usable key the file's state cannot be judged, so it must not be moved
            // aside as corrupt.
            Assert.Empty(Progress.CorruptFiles());
        }
        finally
        {
            // The settings are static, so they are put back even when an assert fails; otherwise
            // the second start and later tests would run without a key.
            GameSettings.LoadFrom(null);
        }

        h.Restart();
        Start();
        Assert.Equal((300, 12), (m.Wallet.Coins, m.Scores.HighScore));
    }
}
