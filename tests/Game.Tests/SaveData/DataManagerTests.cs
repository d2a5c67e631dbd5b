/*
 * Checks how DataManager writes, reads and protects the local save file, and how the wallet and
 * scores get into it. Progress.Build makes the managers on a harness, and each test then calls
 * CheckFileExist, which writes a first record when there is none, or LoadLocal, which applies the
 * stored one. Results are read back from the file itself, decrypted with Progress.Key, so a value
 * that was changed only in memory does not pass. Time comes from the harness clock, which makes
 * the stored dates exact.
 */
using Engine;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.SaveData;

public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a harness or
    /// its files.
    /// </summary>
    private readonly GameHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void First_start_writes_a_new_record_with_30_locked_entries_and_the_reward_due()
    {
        var m = Progress.Build(h);
        Assert.False(m.Data.isFileExist);

        // The answer tells whether a file was there before the call. It is false here although the
        // call writes one, and isFileExist is true from then on.
        Assert.False(m.Data.CheckFileExist());

        var bytes = File.ReadAllBytes(DataManager.FilePath);
        Assert.NotEqual((byte)'\n', bytes[^1]);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        var json = SaveFile.Decrypt(System.Text.Encoding.UTF8.GetString(bytes), Progress.Key);
        // The text is compared as it stands, so the order of the members is fixed too. With nobody
        // signed in, the owner is the device's identifier.
        Assert.StartsWith("{\"google_id\":\"" + App.DeviceUniqueIdentifier + "\",\"date\":\"" + SaveFile.FormatDate(h.Clock.Now) + "\",\"reward\":\"" + SaveFile.FormatDate(h.Clock.Now) + "\",\"box\":[{\"name\":\"1\",\"unlock\":0},", json);
        Assert.EndsWith("{\"name\":\"30\",\"unlock\":0}],\"gold\":0,\"score\":0,\"ads\":0,\"select\":0}", json);
        Assert.True(m.Data.isFileExist);
        Assert.Equal((0, 0, 0), (m.Wallet.Coins, m.Wallet.CoinsOut, m.Scores.HighScore));
        Assert.True(m.Daily.CanRewardNow());
    }

    [Fact]
    public void Loading_applies_coins_and_best_score_and_a_write_stamps_the_signed_in_player()
    {
        Progress.WriteLocal(Progress.Record(h.Clock.Now.AddDays(-1), gold: 250, score: 41, owner: "device"));
        var m = Progress.Build(h);
        Assert.True(m.Data.isFileExist);

        m.Data.LoadLocal();
        // The loaded gold goes into both coin counts, 250 each, and the score becomes the best.
        Assert.Equal((250, 250, 41), (m.Wallet.Coins, m.Wallet.CoinsOut, m.Scores.HighScore));

        h.Service.IsAuthenticated = true;
        // Moves the clock on, so the date read back can only come from this write.
        h.Clock.Advance(TimeSpan.FromMinutes(5));
        m.Data.SaveData();
        var saved = Progress.ReadLocal();
        Assert.Equal((h.Service.AccountId, h.Clock.Now), (saved.google_id, saved.date));
    }

    [Fact]
    public void Two_writes_of_an_unchanged_record_differ_only_in_the_date()
    {
        var m = Progress.Build(h);
        m.Data.CheckFileExist();
        string first = SaveFile.Decrypt(File.ReadAllText(DataManager.FilePath), Progress.Key);
        var firstDate = SaveFile.FormatDate(h.Clock.Now);
        h.Clock.Advance(TimeSpan.FromSeconds(90));
        m.Data.SaveData();
        string second = SaveFile.Decrypt(File.ReadAllText(DataManager.FilePath), Progress.Key);

        Assert.NotEqual(first, second);
        // On a first start the reward holds the same date text. Replacing it together with its
        // member name changes the record's date alone, so a change in the reward would still be
        // caught.
        Assert.Equal(first.Replace("\"date\":\"" + firstDate, "\"date\":\"" + SaveFile.FormatDate(h.Clock.Now)), second);
    }

    [Fact]
    public void An_interrupted_write_leaves_the_old_file_whole_and_no_stray_files()
    {
        var m = Progress.Build(h);
        m.Data.CheckFileExist();
        string before = File.ReadAllText(DataManager.FilePath);

        // Fails after the new contents are written but before they take the old file's place, the
        // moment at which a careless write would lose one of them.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        m.Wallet.AddCoins(500);

        Assert.Equal(before, File.ReadAllText(DataManager.FilePath));
        Assert.Empty(Directory.GetFiles(App.DataPath, "*.tmp"));
        Assert.Empty(Directory.GetFiles(App.DataPath, SaveFile.FileName + ".*-*")); // nothing kept aside either
        Assert.Contains(h.Lines.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Save file could not be written", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("bad base64")]
    [InlineData("wrong key")]
    [InlineData("malformed json")]
    public void A_corrupt_file_is_kept_aside_and_start_up_goes_on_with_a_new_record(string kind)
    {
        // The three fail at different points: the first is not base64, the second is a sound
        // record under another key, and the third decrypts well but its JSON breaks off.
        string content = kind switch
        {
            "bad base64" => "%%% not a save %%%",
            "wrong key" => Progress.Encode(Progress.Record(h.Clock.Now, gold: 999), "some other key, some other build"),
            _ => SaveFile.Encrypt("{\"gold\":12,", Progress.Key),
        };
        File.WriteAllText(DataManager.FilePath, content);
        var m = Progress.Build(h);

        m.Data.LoadLocal();

        var aside = Assert.Single(Progress.CorruptFiles());
        Assert.Equal(content, File.ReadAllText(aside));
        // Reading 0 and not 999 shows that a new record was written in place of the corrupt one.
        Assert.Equal(0, Progress.ReadLocal().gold);
        Assert.Equal(30, m.Data.gameInfo.box!.Count);
        Assert.False(m.Data.isFileExist); // so a cloud copy would win
        Assert.Contains(h.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("kept aside", StringComparison.Ordinal));
        // The save key must not get into the log, even when decoding fails.
        Assert.DoesNotContain(Progress.Key, string.Join("\n", h.Lines.Texts));
    }

    [Fact]
    public void Save_not_cloud_raises_the_start_up_event_when_it_has_a_handler_else_save_finished()
    {
        var m = Progress.Build(h);
        m.Data.CheckFileExist();
        int login = 0, saved = 0;
        void OnLogin() => login++;
        void OnSaved() => saved++;
        DataManager.SaveFinished += OnSaved;

        DataManager.OnFinishLogin += OnLogin;
        // While OnFinishLogin has a handler it alone is raised, giving 1 and 0. Once the handler
        // is gone, the same call raises SaveFinished and the counts become 1 and 1.
        m.Data.SaveDataNotCloud();
        Assert.Equal((1, 0), (login, saved));

        DataManager.OnFinishLogin -= OnLogin;
        m.Data.SaveDataNotCloud();
        Assert.Equal((1, 1), (login, saved));
    }

    [Fact]
    public void A_new_best_reaches_the_file_with_the_next_coin_grant()
    {
        var m = Progress.Build(h);
        m.Data.CheckFileExist();
        m.Scores.AddScore(12);
        // A new best alone does not write. It stays in memory until something saves the record,
        // here the coin grant, which stores both values in one write.
        Assert.Equal(0, Progress.ReadLocal().score);

        m.Wallet.AddCoins(5);
        Assert.Equal((12, 5), (Progress.ReadLocal().score, Progress.ReadLocal().gold));
    }

    [Fact]
    public void A_second_manager_after_a_reload_stays_idle_and_instance_keeps_the_first()
    {
        var m = Progress.Build(h);
        m.Data.CheckFileExist();
        DataManager? copy = null;
        // Stands in for the manager that a loaded scene brings along. The step after it lets its
        // set-up run.
        h.Build(() => copy = new SceneObject("DataManager").AddComponent<DataManager>());
        h.Step();

        Assert.Same(m.Data, DataManager.Instance);
        // An empty key shows that the second manager left its set-up early. It does not survive
        // scene loads either, so it goes with its scene.
        Assert.Equal("", copy!.key);
        Assert.True(m.Data.SceneObject.SurvivesSceneLoads);
        Assert.False(copy.SceneObject.SurvivesSceneLoads);
    }
}
