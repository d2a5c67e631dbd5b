/*
 * Checks that start-up, sign-in, saving and restarts keep what the player owns when files, cloud,
 * disk or key fail. A test lays out a local file and a cloud copy, calls Start to run the whole
 * load, changes something, and often calls h.Restart and Start again to see what the next start
 * makes of it. The files and the scripted h.Service outlast a restart, while m is built anew. What
 * decides between the two copies is their dates, and also whether the local record was made
 * without sight of the cloud. Copies that give way are kept aside under names of their own.
 */
using Engine;
using Game.Tests.Harness;
using Kits.GameService;
using Marlow;

namespace Game.Tests.SaveData;

/// <summary>
/// No path of start-up, play, restart or fault loses what the player owns: unreadable files, a cloud that cannot
/// be reached, newer and damaged cloud copies, loads that finish late, failed saves, a missing save key.
/// </summary>
public sealed class ProgressSafetyTests : IDisposable
{
    private readonly GameHarness h = new();
    /// <summary>
    /// Filled by Start or StartWithKey, and replaced after each restart, because the old managers
    /// belong to the world that was closed.
    /// </summary>
    private Progress.Managers m = null!;

    public void Dispose() => h.Dispose();

    private DateTime Now => h.Clock.Now;

    /// <summary>Builds the managers, lets them set up, asks for sign-in and runs past every wait and answer.</summary>
    private void Start()
    {
        // The order matters: the managers need a few frames to set themselves up before sign-in is
        // asked for, and the long wait covers the sign-in, open and read answers, time-outs
        // included.
        m = Progress.Build(h);
        h.StepSeconds(0.5f);
        m.Data.StartGoogleLogin();
        h.StepSeconds(10);
    }

    /// <summary>
    /// Its values differ from those the tests store locally, so the numbers show which copy was
    /// loaded.
    /// </summary>
    private static GameInfo GoodCloud(DateTime date) => Progress.Record(date, gold: 4242, score: 77, select: 9, unlocked: [7]);

    /// <summary>
    /// Not a stored list: the log is searched again at each use, so a later check sees lines that
    /// were added since.
    /// </summary>
    private IEnumerable<string> Errors => h.Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    // ---- an unreadable save file ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreadable_save_file_is_never_written_over_and_the_player_is_told_once(bool cloudHasACopy)
    {
        Progress.WriteLocal(Progress.Record(Now.AddDays(-1), gold: 1240, score: 31));
        byte[] before = File.ReadAllBytes(DataManager.FilePath);
        if (cloudHasACopy) h.Service.CloudData = Progress.CloudBytes(GoodCloud(Now.AddDays(-2)));
        // Another handle holds the file exclusively: every read of it fails with an I/O error.
        using (new FileStream(DataManager.FilePath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            Start();
            // The stored 1240 and 31 cannot be read, so play goes on with the cloud's values or
            // with nothing. Either way saving is off, because a write would replace a file whose
            // contents are unknown.
            Assert.Equal(cloudHasACopy ? (4242, 77) : (0, 0), (m.Wallet.Coins, m.Scores.HighScore));
            Assert.True(m.Data.SavingDisabled);

            m.Wallet.AddCoins(25); // the daily reward writes
            m.Data.SetBoxUnlock("3");
            h.StepSeconds(1);
        }

        // Read after the other handle is closed, since it shuts out this read as well.
        Assert.Equal(before, File.ReadAllBytes(DataManager.FilePath));
        // The cloud is left alone too: a record made without the local file must not replace a
        // copy there.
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
        var cloud = GoodCloud(Now.AddDays(-3));
        h.Service.CloudData = Progress.CloudBytes(cloud);
        byte[] cloudBefore = h.Service.CloudData;
        if (local == "corrupt local file") File.WriteAllText(DataManager.FilePath, "not a save at all");
        // Each case stops the cloud load at a different stage: sign-in, opening the saved game, or
        // reading it.
        switch (failure)
        {
            case "sign-in refused": h.Service.SignInAnswer = false; break;
            case "open timed out": h.Service.OpenStatus = SavedGameRequestStatus.TimeoutError; break;
            default: h.Service.ReadStatus = SavedGameRequestStatus.InternalError; break;
        }
        Start();
        Assert.Equal(0, m.Wallet.Coins);
        // Also writes the file, which gives the offline record a later date than the cloud copy.
        // By date alone it would win at the next start and replace 4242 coins with 5.
        m.Wallet.AddCoins(5); // played on, offline: the record's date is now the newest
        h.Clock.Advance(TimeSpan.FromHours(1));

        h.Restart();
        h.Service.SignInAnswer = true;
        h.Service.OpenStatus = h.Service.ReadStatus = SavedGameRequestStatus.Success;
        Start();

        // The cloud copy wins although it is three days older, because the local record was made
        // without sight of it.
        Assert.Equal((4242, 77, 9), (m.Wallet.Coins, m.Scores.HighScore, m.Data.gameInfo.select));
        Assert.Equal((4242, 77), (Progress.ReadLocal().gold, Progress.ReadLocal().score));
        Assert.Empty(h.Service.Commits);
        Assert.Equal(cloudBefore, h.Service.CloudData);
        // The offline record is not thrown away either.
        var kept = Assert.Single(Directory.GetFiles(App.DataPath, SaveFile.FileName + ".local-*"));
        // The offline record's 5 coins can still be read from the file kept aside, under the same
        // key.
        Assert.Equal(5, SaveFile.FromJson(SaveFile.Decrypt(File.ReadAllText(kept), Progress.Key)).gold);
    }

    [Fact]
    public void A_fresh_record_meeting_an_empty_cloud_is_pushed_and_later_pushes_keep_nothing_aside()
    {
        Start();
        // An empty cloud holds nothing to lose, so the first record is pushed at once.
        Assert.Single(h.Service.Commits);
        h.Clock.Advance(TimeSpan.FromHours(1));
        // Written to the local file only. The push comes with the next start, which makes two
        // commits in all.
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
        Progress.WriteLocal(Progress.Record(Now.AddHours(-5), gold: 7, score: 13));
        h.Service.CloudData = Progress.CloudBytes(Progress.Record(Now.AddHours(-1), gold: 5000, score: 99, unlocked: [4]));
        byte[] cloudBefore = h.Service.CloudData;
        Start();
        // A sound local record is not replaced by a newer cloud copy, and the copy is not
        // overwritten either: the first start leaves both as they are.
        Assert.Equal((7, 13), (m.Wallet.Coins, m.Scores.HighScore)); // the rule stands: local values stay
        Assert.Empty(h.Service.Commits);
        // Writing stamps the local record with the present time. It is now newer than the cloud
        // copy, so the next start pushes it, with 7 + 1 = 8 coins.
        m.Wallet.AddCoins(1);
        h.Clock.Advance(TimeSpan.FromMinutes(10));

        h.Restart();
        Start();

        Assert.Equal(1, h.Count("Google Cloud result < 0"));
        Assert.Equal(8, Progress.ReadCloud(h.Service.CloudData).gold);
        var aside = Assert.Single(Progress.CloudCopiesAside());
        Assert.Equal(cloudBefore, File.ReadAllBytes(aside));
        Assert.Equal(5000, Progress.ReadCloud(File.ReadAllBytes(aside)).gold);
        Assert.Contains(h.Lines.Texts, t => t.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_last_few_kept_aside_cloud_copies_stay()
    {
        // Fills the folder up to its limit with old copies whose names sort by date. The damaged
        // cloud copy that Start sets aside is then one too many, and the copy numbered 0 has to
        // go.
        for (int i = 0; i < DataManager.CloudCopiesKept; i++)
            File.WriteAllText(Path.Combine(App.DataPath, $"{SaveFile.FileName}.cloud-2001010{i}-000000"), "old");
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 3));
        h.Service.CloudData = "damaged"u8.ToArray();

        Start();

        var copies = Progress.CloudCopiesAside().Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(DataManager.CloudCopiesKept, copies.Length);
        Assert.DoesNotContain($"{SaveFile.FileName}.cloud-20010100-000000", copies);
        // The copy just set aside must be among those left; clearing out may take only older ones.
        Assert.Contains(copies, c => File.ReadAllText(Path.Combine(App.DataPath, c!)) == "damaged");
    }

    // ---- a damaged cloud copy ----

    [Fact]
    public void A_damaged_cloud_copy_is_repaired_so_a_later_damaged_local_file_heals_from_it()
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 175, score: 65, select: 3, unlocked: [1]));
        h.Service.CloudData = "#### not a save"u8.ToArray();
        Start();
        // A damaged cloud copy counts as one to replace: the sound local record is pushed over it
        // at the first start.
        Assert.Single(h.Service.Commits);

        h.Restart();
        // Now the local side is the damaged one. All that is checked below, the unlocked box
        // included, can come only from the copy pushed before.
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
        // These three coins are in the wallet alone. Loading the file again when the second
        // sign-in is answered would put the wallet back from 7 to 4.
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

        // The cloud comes within reach only after coins were earned. Applying its copy now would
        // swap the record in the middle of play.
        h.Service.SignInAnswer = true;
        h.Service.CloudData = Progress.CloudBytes(GoodCloud(Now.AddDays(-1)));
        m.Data.StartGoogleLogin();
        h.StepSeconds(10);
        Assert.Equal((3, 3), (m.Wallet.Coins, m.Data.gameInfo.gold));
        // Nothing is pushed either: a record made without sight of the cloud must not replace the
        // copy that has just been found.
        Assert.Empty(h.Service.Commits);

        // Puts the three coins on disk with the newest date. The next start still takes the
        // cloud's 4242, so the wait did not lose the copy.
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
        File.WriteAllText(DataManager.FilePath, SaveFile.Encrypt(json, Progress.Key));
        h.Service.SignInAnswer = false;
        Start();

        // Negative gold and score become 0, and so does a selection of 100. Members that are
        // missing take the same values.
        Assert.Equal((0, 0, 0, 0), (m.Wallet.Coins, m.Wallet.CoinsOut, m.Scores.HighScore, m.Data.gameInfo.select));
        Assert.Equal(30, m.Data.gameInfo.box!.Count);
        m.Data.SetBoxUnlock("4"); // a purchase can be recorded
        // Box names count from 1 and the list from 0, so box 4 is entry 3. It has to exist even
        // when the file held no usable list.
        Assert.True(Progress.ReadLocal().box![3].unlock == 1);
        Assert.Single(h.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Save file repaired", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_full_wallet_saturates_instead_of_wrapping()
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: int.MaxValue, score: int.MaxValue));
        h.Service.SignInAnswer = false;
        Start();

        // Added plainly, 2147483647 + 16 would wrap round to a negative number, and the player's
        // coins would be gone at the next load.
        m.Wallet.AddCoinsInGame(16);
        m.Scores.AddScore(5);
        m.Wallet.AddCoins(100);

        Assert.Equal((int.MaxValue, int.MaxValue), (m.Wallet.Coins, m.Data.gameInfo.gold));
        // The full amount must hold in the file as well as in memory, because the coin grant has
        // just written it.
        Assert.Equal(int.MaxValue, Progress.ReadLocal().gold);
        Assert.Equal(int.MaxValue, m.Scores.HighScore);
    }

    // ---- a member of the wrong type ----

    public static TheoryData<string, string, bool> WrongTypedMembers => new()
    {
        // the member, what the file holds for it, whether the cloud copy is older than the file
        { "gold", "\"35\"", true },
        { "ads", "\"yes\"", true },
        { "select", "\"0\"", true },
        { "gold", "\"35\"", false },
        { "ads", "[1]", false },
        { "score", "true", false },
    };

    /// <summary>
    /// Only the unreadable member is taken from the cloud, whichever copy is newer. With ads stored
    /// as text, for example, the result is gold 163, score 44 and select 5 from the file, and ads 0
    /// from the cloud.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongTypedMembers))]
    public void A_member_of_the_wrong_type_takes_the_cloud_copys_value_and_the_rest_of_the_record_stands(string member, string value, bool cloudOlder)
    {
        var local = Progress.Record(Now.AddHours(-1), gold: 163, score: 44, select: 5, unlocked: [2, 6]);
        local.ads = 1;
        string json = SaveFile.ToJson(local);
        // Finds the member as the file spells it, so that its value alone can be swapped for one
        // of the wrong type.
        string given = $"\"{member}\":{(member == "ads" ? 1 : member == "gold" ? 163 : member == "score" ? 44 : 5)}";
        // Without this check, a changed spelling would make the Replace below do nothing, and the
        // test would run on an undamaged file.
        Assert.Contains(given, json);
        File.WriteAllText(DataManager.FilePath, SaveFile.Encrypt(json.Replace(given, $"\"{member}\":{value}"), Progress.Key));
        var cloud = Progress.Record(Now.AddDays(cloudOlder ? -2 : 1), gold: 35, score: 12, select: 3, unlocked: [4]);
        h.Service.CloudData = Progress.CloudBytes(cloud);
        byte[] cloudBefore = h.Service.CloudData;

        Start();

        var want = (gold: member == "gold" ? 35 : 163, score: member == "score" ? 12 : 44, ads: member == "ads" ? 0 : 1, select: member == "select" ? 3 : 5);
        Assert.Equal(want, (m.Wallet.Coins, m.Scores.HighScore, m.Data.gameInfo.ads, m.Data.gameInfo.select));
        // Boxes 2 and 6 are the file's own and 4 is open only in the cloud, so this shows that the
        // records were not swapped or merged as a whole.
        Assert.True(m.Data.IsBoxUnlock("2") && m.Data.IsBoxUnlock("6") && !m.Data.IsBoxUnlock("4"));
        var onDisk = Progress.ReadLocal(); // mended: every member sound again
        Assert.Equal(want, (onDisk.gold, onDisk.score, onDisk.ads, onDisk.select));
        Assert.Single(h.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"\"{member}\"", StringComparison.Ordinal));
        Assert.Empty(Errors);
        // A single bad member does not make the file corrupt, so nothing is set aside as such.
        Assert.Empty(Progress.CorruptFiles());
        if (cloudOlder)
        {
            // The record is the newer one: it replaces the cloud copy, which is kept aside first.
            Assert.Equal(want.gold, Progress.ReadCloud(h.Service.CloudData).gold);
            Assert.Equal(cloudBefore, File.ReadAllBytes(Assert.Single(Progress.CloudCopiesAside())));
        }
        else
        {
            // A newer cloud copy is left as it is, even though one of its values was borrowed.
            Assert.Empty(h.Service.Commits);
        }
    }

    // ---- failed saves ----

    [Fact]
    public void A_failed_save_tells_the_player_once_keeps_the_last_good_file_and_the_next_save_tries_again()
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 10));
        h.Service.SignInAnswer = false;
        Start();
        string good = File.ReadAllText(DataManager.FilePath);

        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        // A coin grant writes at once, so this is the first save to fail. The coins stay in the
        // wallet.
        m.Wallet.AddCoins(5);
        Assert.Equal("PROGRESS COULD NOT BE SAVED", m.Data.Notice?.Title);
        m.Data.DismissNotice();
        m.Wallet.AddCoins(5);
        Assert.Null(m.Data.Notice); // once
        Assert.Equal(good, File.ReadAllText(DataManager.FilePath));
        // A failed write does not turn saving off, unlike a file that cannot be read: the next
        // change tries again.
        Assert.False(m.Data.SavingDisabled);

        AtomicFile.BeforeRename = null;
        m.Wallet.AddCoins(5);
        // 10 coins and three grants of 5. The two that could not be written are in the record as
        // well, since each save writes the whole of it.
        Assert.Equal(25, Progress.ReadLocal().gold);
    }

    [Fact]
    public void A_run_of_failed_saves_is_logged_once_and_a_later_run_again()
    {
        h.Service.SignInAnswer = false;
        Start();
        bool full = true;
        // The hook reads the flag each time it runs, so the test can fill and empty the disk
        // without setting it again.
        AtomicFile.BeforeRename = _ =>
        {
            if (full) throw new IOException("No space left on device", 28);
        };
        // Four saves fail in a row, but only the first is logged, so a full disk does not flood
        // the log.
        for (int i = 0; i < 4; i++) m.Wallet.AddCoins(5);
        Assert.Single(Errors);

        full = false;
        m.Wallet.AddCoins(5);
        // Five grants of 5: the first save that goes through carries the four failed ones with it.
        Assert.Equal(25, Progress.ReadLocal().gold);
        Assert.Null(m.Data.Notice); // nothing left to tell: it went through

        // A save that went through ends the run of failures. The next failure is therefore logged
        // and shown again, though its two failed saves still make only one more line.
        full = true;
        m.Wallet.AddCoins(5);
        m.Wallet.AddCoins(5);
        Assert.Equal(2, Errors.Count());
        Assert.Equal("PROGRESS COULD NOT BE SAVED", m.Data.Notice?.Title);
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
        // The missing file has no case of its own: nothing is written, and the settings are loaded
        // from a path that does not exist.
        switch (settings)
        {
            case "empty file": File.WriteAllText(file, ""); break;
            case "malformed": File.WriteAllText(file, "{\"saveKey\": "); break;
            case "no key": File.WriteAllText(file, "{\"playFabTitleId\": \"ABC\"}"); break;
            // Fifteen bytes, which is refused as a save key just as a missing one is.
            case "short key": File.WriteAllText(file, "{\"saveKey\": \"fifteen bytes!!\"}"); break;
        }
        GameSettings.LoadFrom(file);
        try
        {
            h.Service.SignInAnswer = false;
            // This manager is made first and so becomes the instance, with its key taken from the
            // settings under test. The managers are then built round it, and Data is pointed at it
            // rather than at the later one, which stays idle.
            h.Build(() => new SceneObject("DataManager").AddComponent<DataManager>());
            m = Progress.Build(h) with { Data = DataManager.Instance! };
            h.StepSeconds(0.5f);
            m.Data.StartGoogleLogin();
            h.StepSeconds(5);
            m.Wallet.AddCoins(50);

            Assert.True(m.Data.SavingDisabled);
            Assert.Equal("PROGRESS IS NOT SAVED", m.Data.Notice?.Title);
            Assert.Contains(Errors, e => e.Contains("save key", StringComparison.Ordinal));
            // The file cannot be decoded without its key, but that does not make it corrupt: it is
            // neither written over nor set aside.
            Assert.Equal(before, File.ReadAllBytes(DataManager.FilePath));
            Assert.Empty(Progress.CorruptFiles());
        }
        finally
        {
            // The settings are static and would otherwise reach the second start below and later
            // tests.
            GameSettings.LoadFrom(null);
        }

        h.Restart();
        Start();
        // With the right key back, the values from before are there. The 50 coins granted while
        // saving was off are not.
        Assert.Equal((300, 12), (m.Wallet.Coins, m.Scores.HighScore));
    }

    // ---- a save key that the stored files were not written with ----

    private const string WrongKey = "Wrong-key-0123456789-abcdefghijklmnopqrstuvwxyz-ABCDEFG";

    /// <summary>Starts as <see cref="Start"/> does, but with the save key that <paramref name="source"/> gives.</summary>
    private void StartWithKey(string source, string key)
    {
        string file = Path.Combine(h.DataDir, "settings-under-test.json");
        // When the key is to come from the environment variable, the file is written without one,
        // so there is only one source to take it from.
        File.WriteAllText(file, source == "settings.json" ? $"{{\"saveKey\": \"{key}\"}}" : "{}");
        GameSettings.LoadFrom(file);
        if (source == "ZEPHRA_SAVE_KEY") Environment.SetEnvironmentVariable("ZEPHRA_SAVE_KEY", key);
        try
        {
            // Made before Progress.Build for the same reason as in the test above: the first
            // manager is the one that takes its key from these settings.
            h.Build(() => new SceneObject("DataManager").AddComponent<DataManager>());
            m = Progress.Build(h) with { Data = DataManager.Instance! };
            h.StepSeconds(0.5f);
            m.Data.StartGoogleLogin();
            h.StepSeconds(10);
        }
        finally
        {
            // The variable belongs to the whole process, so it must be cleared along with the
            // settings even if the start fails.
            Environment.SetEnvironmentVariable("ZEPHRA_SAVE_KEY", null);
            GameSettings.LoadFrom(null);
        }
    }

    /// <summary>
    /// Matches names with a dash after the added part, such as the .cloud- and .local- copies. The
    /// .keycheck file has none and is left out.
    /// </summary>
    private string[] KeptAside() => Directory.GetFiles(App.DataPath, SaveFile.FileName + ".*-*");

    [Theory]
    [InlineData("settings.json")]
    [InlineData("ZEPHRA_SAVE_KEY")]
    public void Another_save_key_sets_nothing_aside_writes_nothing_and_the_right_key_finds_everything(string source)
    {
        // A save made before the key check existed, seen with the cloud under the right key.
        var saved = Progress.Record(Now.AddHours(-2), gold: 163, score: 44, unlocked: [3]);
        saved.ads = 1;
        Progress.WriteLocal(saved);
        h.Service.CloudData = Progress.CloudBytes(Progress.Record(Now.AddDays(-3), gold: 35));
        // The first start under the right key also leaves the key check, which the file written
        // above came without. The wrong key is found out by it later.
        Start();
        m.Wallet.AddCoins(48);
        // 163 from the file and 48 granted. The older cloud copy's 35 plays no part.
        Assert.Equal(211, Progress.ReadLocal().gold);
        // Everything stored is noted here, so the start under the wrong key can be shown to have
        // changed none of it.
        byte[] file = File.ReadAllBytes(DataManager.FilePath), cloud = h.Service.CloudData;
        int commits = h.Service.Commits.Count;
        string[] aside = KeptAside();

        h.Restart();
        // Empties the log, so the counts below cover only the start under the wrong key.
        h.Lines.Lines.Clear();
        StartWithKey(source, WrongKey);
        // Tries several ways that lead to a write: a coin grant, a new best, a direct save and the
        // game closing.
        m.Wallet.AddCoins(50);
        m.Scores.AddScore(60);
        m.Data.SaveData();
        App.NotifyQuitting();

        Assert.Equal(file, File.ReadAllBytes(DataManager.FilePath));
        Assert.Equal(cloud, h.Service.CloudData);
        Assert.Equal(commits, h.Service.Commits.Count);
        Assert.Equal(aside, KeptAside());
        // The notice is for the player and can be dismissed. The problem is checked as well, and
        // is null again once the right key is back.
        Assert.Equal("SAVE KEY DOES NOT MATCH", m.Data.Notice?.Title);
        Assert.Equal("SAVE KEY DOES NOT MATCH", m.Data.Problem?.Title);
        var error = Assert.Single(Errors);
        // The message names both places a key can come from, since either may hold the wrong one.
        Assert.Contains("saveKey in settings.json", error);
        Assert.Contains("ZEPHRA_SAVE_KEY", error);
        // A warning would mean that the file was treated as corrupt, which a wrong key must not
        // bring about.
        Assert.DoesNotContain(h.Lines.Lines, l => l.Level == LogLevel.Warning);
        // The first 16 characters of either key are looked for, so a shortened key in the log is
        // caught too.
        Assert.DoesNotContain(h.Lines.Texts, t => t.Contains(WrongKey[..16], StringComparison.Ordinal) || t.Contains(Progress.Key[..16], StringComparison.Ordinal));

        h.Restart();
        StartWithKey(source, Progress.Key);
        // The save stands as it was before the wrong key: 211 coins without the 50, and a best of
        // 44, not the 60 scored meanwhile.
        Assert.Equal((211, 44, 1), (m.Wallet.Coins, m.Scores.HighScore, m.Data.gameInfo.ads));
        Assert.True(m.Data.IsBoxUnlock("3"));
        Assert.Null(m.Data.Problem);
    }

    [Fact]
    public void A_damaged_key_check_leaves_the_save_to_its_own_decoding_and_is_made_again()
    {
        Progress.WriteLocal(Progress.Record(Now.AddHours(-1), gold: 90, score: 8));
        h.Service.SignInAnswer = false;
        Start();
        string check = Assert.Single(Directory.GetFiles(App.DataPath, SaveFile.FileName + ".keycheck"));
        // Still well-formed JSON, but with a check value that does not hold for the right key.
        File.WriteAllText(check, "{\"check\": \"00ff\"}");

        h.Restart();
        h.Lines.Lines.Clear();
        Start();
        // A check that fails is not enough to refuse the key: the save still decodes with it, and
        // that decides.
        Assert.Equal((90, 8), (m.Wallet.Coins, m.Scores.HighScore));
        Assert.Single(h.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(".keycheck", StringComparison.Ordinal));
        Assert.Null(m.Data.Problem);

        // Made again from the right key: another key is refused once more.
        h.Restart();
        StartWithKey("settings.json", WrongKey);
        // The refusal shows that the start before wrote a good check again; against the damaged
        // one, a wrong key could not be told from a bad check.
        Assert.Equal("SAVE KEY DOES NOT MATCH", m.Data.Problem?.Title);
        Assert.Empty(Progress.CorruptFiles());
    }
}
