/*
 * Checks what reaches the save file, and what the player is told when it cannot be written or
 * read. The tests run the real scene through SceneRun, then decrypt the file and compare it with
 * the wallet and the high score in memory. Failures are set up through static hooks for the write
 * probe and the rename, through a locked file or through other settings. Tests that start with
 * load: false use the gap before loading to prepare the file or the failure, because the scene
 * meets it while starting up.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;

using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Scenes;

/// <summary>The save as the player meets it in the real scene: written at game over and at quit, and its problems told on screen.</summary>
public sealed class SavingInPlayTests
{
    /// <summary>
    /// Decrypts with the key in force at the time of the call, so it can read the file only while
    /// the settings hold the key it was written with.
    /// </summary>
    private static GameInfo OnDisk() => SaveFile.FromJson(SaveFile.Decrypt(File.ReadAllText(DataManager.FilePath), GameSettings.SaveKey));

    /// <summary>A press and release over the middle of a control, as the player taps it.</summary>
    private static void TapOn(GameHarness h, SceneObject control)
    {
        // The rectangle is in canvas coordinates, while a tap needs screen coordinates, so its
        // middle is converted by the control's own canvas.
        var rect = control.GetComponent<UIRect>()!;
        var r = rect.WorldRect;
        h.Tap(rect.Canvas!.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
    }

    /// <summary>
    /// Drops the base and then two blocks with no offset, which leaves coins and a score that the
    /// file does not hold yet.
    /// </summary>
    private static void PlayTwoPerfectBlocks(SceneRun run)
    {
        run.StartRound();
        run.DropAt(0);
        run.WaitForNext();
        run.DropBeside(0);
        run.DropBeside(0);
    }

    [Fact]
    public void The_round_reaches_the_file_at_game_over_before_play_again_is_pressed()
    {
        using var run = new SceneRun(seed: 7);
        PlayTwoPerfectBlocks(run);
        Assert.True(Wallet.Coins > 0);
        // Coins won in play stay in memory until a save, so the file still shows none. This makes
        // the later match proof of the save at game over.
        Assert.Equal(0, OnDisk().gold);

        for (int i = 0; i < 3; i++) run.Miss();
        // Three misses use up the lives; nobody answers the revive offer, so it has to lapse
        // before the game is over.
        run.H.StepUntil(() => Gm.GameState == GameState.GameOver, 10);

        var saved = OnDisk();
        Assert.Equal((Wallet.Coins, Scores.HighScore), (saved.gold, saved.score));
        Assert.True(saved.score > 0);
    }

    [Fact]
    public void Closing_the_window_mid_round_saves_the_round_so_far()
    {
        using var run = new SceneRun(seed: 7);
        PlayTwoPerfectBlocks(run);
        int coins = Wallet.Coins;
        // Shows that the file is behind the wallet, so that the match after quitting can only come
        // from the quit.
        Assert.NotEqual(coins, OnDisk().gold);

        App.NotifyQuitting(); // what the host does once its loop ends

        Assert.Equal((coins, Scores.HighScore), (OnDisk().gold, OnDisk().score));
    }

    [Fact]
    public void The_exit_panel_quits_and_the_quit_saves()
    {
        using var lobby = new SceneRun(scriptedSocial: true, load: false);
        lobby.LoadLobby();
        Wallet.AddCoinsInGame(12); // coins the file has not seen yet
        lobby.H.Press(Key.Escape);
        Assert.True(SceneRun.Ui.endUI!.ActiveSelf);

        TapOn(lobby.H, SceneRun.Ui.endUI.Transform.Find("EndCard")!.Find("YesBtn")!.SceneObject);
        // The button only asks the world to quit; the save comes with the quitting notice below,
        // which the test sends in place of the host.
        Assert.True(lobby.H.World.QuitRequested);
        App.NotifyQuitting();

        Assert.Equal(12, OnDisk().gold);
    }

    [Fact]
    public void A_selected_character_outside_the_roster_still_starts_a_round_and_is_not_kept()
    {
        using var lobby = new SceneRun(scriptedSocial: true, load: false);
        // Only the selected character is bad, at 100. The gold of 30 beside it must survive, which
        // shows that one bad field does not discard the whole record.
        var bad = Progress.Record(DateTime.Now.AddDays(-1), gold: 30, select: 100);
        File.WriteAllText(DataManager.FilePath, SaveFile.Encrypt(SaveFile.ToJson(bad), GameSettings.SaveKey));
        lobby.LoadLobby();

        lobby.StartRound();

        Assert.Equal(GameState.Playing, SceneRun.Gm.GameState);
        // The round falls back on the first character of the roster and takes its hearts.
        Assert.Equal(Roster.Entries[0].Hearts, SceneRun.Gm.Life);
        Assert.Equal(30, Wallet.Coins);
        Assert.DoesNotContain(lobby.H.Lines.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(lobby.H.Lines.Texts, t => t.Contains("\"select\" out of range", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_problem_is_told_once_on_a_card_above_every_panel_and_goes_at_a_tap()
    {
        using var lobby = new SceneRun(scriptedSocial: true, load: false);
        File.WriteAllText(DataManager.FilePath, "anything");
        // FileShare.None keeps the file closed to other opens while the scene loads, so the save
        // cannot be read. The lock is held until the notice is up.
        using (new FileStream(DataManager.FilePath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            lobby.Load();
            lobby.H.StepUntil(() => SceneObject.FindFirst<SaveNoticeView>()?.Shown != null, 15);
        }
        var view = SceneObject.FindFirst<SaveNoticeView>()!;
        Assert.Equal("PROGRESS IS NOT SAVED", view.title!.Text);
        Assert.True(view.card!.ActiveInHierarchy);
        // The loading popup stands for the highest panel here: a notice with a lower sort order
        // would be hidden behind it during loading.
        Assert.True(view.GetComponent<Canvas>()!.SortOrder > SceneRun.Ui.Popup_Loading!.GetComponentInParent<Canvas>()!.SortOrder);

        TapOn(lobby.H, view.card);

        Assert.False(view.card.ActiveInHierarchy);
        // The card goes at the tap itself; two more seconds show that neither the view nor the
        // data manager brings the notice back.
        lobby.H.StepSeconds(2);
        Assert.Null(view.Shown);
        Assert.Null(DataManager.Instance!.Notice);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_told_on_screen_and_nothing_is_written()
    {
        // The probe is static and shared by the whole process, so the earlier one is kept and put
        // back in the finally block.
        var probe = App.WriteProbe;
        try
        {
            using var lobby = new SceneRun(scriptedSocial: true, load: false);
            App.WriteProbe = _ => new IOException("Read-only file system", 30);
            // Configure is called again for the same folder once the failing probe is in place,
            // and before the scene loads.
            App.Configure(lobby.H.DataDir);
            lobby.Load();
            lobby.H.StepUntil(() => SceneObject.FindFirst<SaveNoticeView>()?.Shown != null, 15);
            Assert.Equal("PROGRESS IS NOT SAVED", SceneObject.FindFirst<SaveNoticeView>()!.title!.Text);
            Wallet.AddCoins(5);
            // Asks for a save outright on top of the coin change, so the missing file shows that
            // even a direct request writes nothing.
            DataManager.Instance!.SaveData();
            Assert.False(File.Exists(DataManager.FilePath));
        }
        finally
        {
            App.WriteProbe = probe;
        }
    }

    [Fact]
    public void A_notice_left_alone_fades_after_its_time()
    {
        using var lobby = new SceneRun(scriptedSocial: true, load: false);
        lobby.LoadLobby();
        // Throws at the last moment before the new file would take the place of the old one, so
        // the save that follows the added coins fails.
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        Wallet.AddCoins(5);
        lobby.H.Step(2);
        var view = SceneObject.FindFirst<SaveNoticeView>()!;
        Assert.Equal("PROGRESS COULD NOT BE SAVED", view.Shown?.Title);

        lobby.H.StepSeconds(SaveNoticeView.ShowSeconds + 1);

        Assert.False(view.card!.ActiveInHierarchy);
        Assert.Null(DataManager.Instance!.Notice);
    }

    /// <summary>The small mark that stays at the top of the screen while progress does not reach the disk.</summary>
    private static SceneObject Badge() => GameHarness.Child(SceneObject.FindFirst<SaveNoticeView>()!.SceneObject, "SaveBadge");

    /// <summary>From the round being played: the base dropped, the last life lost to a miss and the revive offer declined.</summary>
    private static void LoseTheRound(SceneRun run)
    {
        // The base is dropped first, so the miss happens in a round that is under way.
        run.DropAt(0);
        run.WaitForNext();
        // One life left makes a single miss fatal, and declining the offer by tap avoids waiting
        // for it to lapse.
        PlayerController.life = 1;
        run.Miss();
        run.H.StepUntil(() => Gm.GameState == GameState.PreGameOver, 5);
        run.H.TapOn(GameHarness.Child(SceneRun.Ui.Revive_UI!, "EndGameBtn"));
        Assert.Equal(GameState.GameOver, Gm.GameState);
    }

    [Fact]
    public void A_disk_full_at_start_up_is_shown_in_the_lobby_and_the_round_and_the_first_save_with_room_keeps_the_session()
    {
        var probe = App.WriteProbe;
        try
        {
            using var run = new SceneRun(scriptedSocial: true, load: false);
            var saved = Progress.Record(DateTime.Now.AddDays(-1), gold: 100, score: 2);
            File.WriteAllText(DataManager.FilePath, SaveFile.Encrypt(SaveFile.ToJson(saved), GameSettings.SaveKey));
            App.WriteProbe = _ => new IOException("No space left on device", 28);
            App.Configure(run.H.DataDir);
            bool full = true;
            // The lambda reads the local variable at each save, so setting full to false later
            // makes room without replacing the hook.
            AtomicFile.BeforeRename = _ =>
            {
                if (full) throw new IOException("No space left on device", 28);
            };

            run.Social.Delays["login"] = 12; // a slow login: the loading cover stays longer than a notice's time
            run.Load();
            run.H.StepSeconds(SaveNoticeView.ShowSeconds + 1);
            Assert.True(run.Covered);
            var view = SceneObject.FindFirst<SaveNoticeView>()!;
            // Full alpha after more than a notice's whole time shows that the time does not run
            // while the loading cover is up.
            Assert.Equal(("PROGRESS COULD NOT BE SAVED", 1f), (view.Shown?.Title, view.group!.Alpha));
            run.WaitForLobby();
            run.H.StepUntil(() => !run.Covered, 15);
            Assert.True(view.card!.ActiveInHierarchy); // its time runs once the lobby is uncovered
            Assert.True(Badge().ActiveInHierarchy);
            run.PlayRound(landings: 3); // game over saves: still no room
            Assert.True(Badge().ActiveInHierarchy);
            run.BackToLobby();
            run.StartRound();
            Assert.True(Badge().ActiveInHierarchy);

            full = false; // room made while the round goes on
            LoseTheRound(run);

            Assert.False(Badge().ActiveInHierarchy);
            var onDisk = OnDisk();
            Assert.Equal((Wallet.Coins, Scores.HighScore), (onDisk.gold, onDisk.score));
            // The loaded record held a score of 2, so a higher one on disk must come from this
            // session, which was kept in memory through the failed saves.
            Assert.True(onDisk.score > 2);
            Assert.Single(run.H.Lines.Lines, l => l.Level == LogLevel.Error); // one line for the whole run of failed saves
        }
        finally
        {
            App.WriteProbe = probe;
        }
    }

    [Fact]
    public void Another_save_key_is_named_in_the_lobby_and_the_round_and_the_right_key_finds_the_progress()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.LoadLobby(); // the first launch writes the save with the shipped key
        Wallet.AddCoins(40);
        // Taken with the 40 coins already saved; these bytes are the measure for everything the
        // wrong key must leave alone.
        byte[] file = File.ReadAllBytes(DataManager.FilePath);

        run.Relaunch(load: false);
        string settings = Path.Combine(run.H.DataDir, "settings-under-test.json");
        File.WriteAllText(settings, "{\"saveKey\": \"Wrong-key-0123456789-abcdefghijklmnopqrstuvwxyz-ABCDEFG\"}");
        // The other key must be in force before the lobby loads, since the save is read with it
        // there.
        GameSettings.LoadFrom(settings);
        try
        {
            run.LoadLobby();
            var view = SceneObject.FindFirst<SaveNoticeView>()!;
            Assert.Equal("SAVE KEY DOES NOT MATCH", view.Shown?.Title);
            Assert.True(Badge().ActiveInHierarchy);
            TapOn(run.H, view.card!);
            Assert.Null(view.Shown);
            // Tapping the badge brings a dismissed notice back, so the player can read it again
            // while the problem lasts.
            TapOn(run.H, Badge()); // what was that about?
            run.H.Step();
            Assert.Equal("SAVE KEY DOES NOT MATCH", view.Shown?.Title);
            TapOn(run.H, view.card!);

            run.StartRound();
            Assert.True(Badge().ActiveInHierarchy);
            LoseTheRound(run);
            // Game over and quitting are both moments that normally save; with the wrong key
            // neither may replace a file that could not be read.
            App.NotifyQuitting();
            Assert.True(Badge().ActiveInHierarchy);
        }
        finally
        {
            // Goes back to the default settings, which the last relaunch needs to read the save
            // again.
            GameSettings.LoadFrom(null);
        }
        Assert.Equal(file, File.ReadAllBytes(DataManager.FilePath));
        // Nor may the unreadable save have been set aside as a copy under a longer name.
        Assert.Empty(Directory.GetFiles(App.DataPath, SaveFile.FileName + ".*-*"));

        run.Relaunch(load: false);
        run.LoadLobby();
        Assert.Equal(40, Wallet.Coins);
        Assert.False(Badge().ActiveInHierarchy);
    }
}
