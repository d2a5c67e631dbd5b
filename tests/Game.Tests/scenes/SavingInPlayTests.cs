/*
 * Checks what reaches the save file, and what the player is told when it cannot be read or
 * written. Tests compare the wallet and scores in memory with the file, decrypted afresh through
 * OnDisk. Those that need a prepared or blocked file create SceneRun with load: false, arrange the
 * file, and only then load the scene. Failures are provoked by an exclusive file handle, a
 * replaced write probe or a throwing rename hook, and then followed through the notice card.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;

using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.scenes;

/// <summary>The save as the player meets it in the real scene: written at game over and at quit, and its problems told on screen.</summary>
public sealed class SavingInPlayTests
{
    /// <summary>
    /// Reads and decrypts the file on every call, so it shows what was really written and throws if
    /// the file is missing.
    /// </summary>
    private static GameInfo OnDisk() => SaveFile.FromJson(SaveFile.Decrypt(File.ReadAllText(DataManager.FilePath), GameSettings.SaveKey));

    /// <summary>A press and release over the middle of a control, as the player taps it.</summary>
    private static void TapOn(GameHarness h, SceneObject control)
    {
        var rect = control.GetComponent<UIRect>()!;
        var r = rect.WorldRect;
        // The middle is worked out in canvas units and then converted to screen coordinates, which
        // Tap takes. A control at X 100 and 40 wide is tapped at canvas X 120.
        h.Tap(rect.Canvas!.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
    }

    /// <summary>
    /// Lays the base and two perfect blocks, leaving the round running with coins earned and points
    /// scored.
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
        // The coins exist only in memory at this point, so the later match must come from a save
        // made during the steps below.
        Assert.Equal(0, OnDisk().gold);

        for (int i = 0; i < 3; i++) run.Miss();
        // The third miss opens a revive offer first; the wait covers its lapse, since nobody takes
        // it.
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
        Assert.NotEqual(coins, OnDisk().gold);

        App.NotifyQuitting(); // what the host does once its loop ends

        Assert.Equal((coins, Scores.HighScore), (OnDisk().gold, OnDisk().score));
    }

    [Fact]
    public void The_exit_panel_quits_and_the_quit_saves()
    {
        // The scene is loaded by the next line instead of by the constructor.
        using var lobby = new SceneRun(scriptedSocial: true, load: false);
        lobby.LoadLobby();
        Wallet.AddCoinsInGame(12); // coins the file has not seen yet
        lobby.H.Press(Key.Escape);
        Assert.True(SceneRun.Ui.endUI!.ActiveSelf);

        TapOn(lobby.H, SceneRun.Ui.endUI.Transform.Find("EndCard")!.Find("YesBtn")!.SceneObject);
        // Tapping Yes only raises the request. The save comes with NotifyQuitting, which the test
        // calls itself because no host loop is running.
        Assert.True(lobby.H.World.QuitRequested);
        App.NotifyQuitting();

        Assert.Equal(12, OnDisk().gold);
    }

    [Fact]
    public void A_selected_character_outside_the_roster_still_starts_a_round_and_is_not_kept()
    {
        using var lobby = new SceneRun(scriptedSocial: true, load: false);
        var bad = Progress.Record(DateTime.Now.AddDays(-1), gold: 30, select: 100);
        // Must be written before LoadLobby, which is when the selection of 100 is read and found
        // out of range.
        File.WriteAllText(DataManager.FilePath, SaveFile.Encrypt(SaveFile.ToJson(bad), GameSettings.SaveKey));
        lobby.LoadLobby();

        lobby.StartRound();

        Assert.Equal(GameState.Playing, SceneRun.Gm.GameState);
        // The round falls back to the first roster entry's hearts, while the 30 coins of the same
        // save are kept: one bad field does not discard the rest.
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
        // FileShare.None keeps the file locked while the scene loads, so the game cannot read it
        // and has to raise the notice. The lock ends once the notice is up.
        using (new FileStream(DataManager.FilePath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            lobby.Load();
            lobby.H.StepUntil(() => SceneObject.FindFirst<SaveNoticeView>()?.Shown != null, 15);
        }
        var view = SceneObject.FindFirst<SaveNoticeView>()!;
        Assert.Equal("PROGRESS IS NOT SAVED", view.title!.Text);
        Assert.True(view.card!.ActiveInHierarchy);
        // Compared with the loading popup's canvas, so the card is drawn above it.
        Assert.True(view.GetComponent<Canvas>()!.SortOrder > SceneRun.Ui.Popup_Loading!.GetComponentInParent<Canvas>()!.SortOrder);

        TapOn(lobby.H, view.card);

        Assert.False(view.card.ActiveInHierarchy);
        // Gives a dismissed notice time to come back; both the view and the manager must have let
        // go of it.
        lobby.H.StepSeconds(2);
        Assert.Null(view.Shown);
        Assert.Null(DataManager.Instance!.Notice);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_told_on_screen_and_nothing_is_written()
    {
        // The probe is static, so it is put back in the finally block, after the lobby has been
        // disposed at the end of the try.
        var probe = App.WriteProbe;
        try
        {
            using var lobby = new SceneRun(scriptedSocial: true, load: false);
            App.WriteProbe = _ => "read-only file system";
            // Configured again on the same folder after the probe is replaced, and before Load, so
            // the scene starts with the folder reported as read-only.
            App.Configure(lobby.H.DataDir);
            lobby.Load();
            lobby.H.StepUntil(() => SceneObject.FindFirst<SaveNoticeView>()?.Shown != null, 15);
            Assert.Equal("PROGRESS IS NOT SAVED", SceneObject.FindFirst<SaveNoticeView>()!.title!.Text);
            Wallet.AddCoins(5);
            DataManager.Instance!.SaveData();
            // Neither the added coins nor the explicit SaveData may create the file.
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
        // Makes the save fail at its rename step. It is set after the lobby has loaded, so loading
        // succeeds and the notice is about saving.
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        Wallet.AddCoins(5);
        lobby.H.Step(2);
        var view = SceneObject.FindFirst<SaveNoticeView>()!;
        Assert.Equal("PROGRESS COULD NOT BE SAVED", view.Shown?.Title);

        // One second beyond the display time, to leave room for the fade.
        lobby.H.StepSeconds(SaveNoticeView.ShowSeconds + 1);

        Assert.False(view.card!.ActiveInHierarchy);
        Assert.Null(DataManager.Instance!.Notice);
    }
}
