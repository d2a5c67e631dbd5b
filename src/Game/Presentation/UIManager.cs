using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.UI;
using SecureVars;

namespace Marlow;

/// <summary>
/// Owns every screen of the game scene and follows the round through its events: start-up, the panel sets of
/// lobby, round and game over, the lobby state machine with the back key, and the return to the lobby by reload.
/// </summary>
public sealed partial class UIManager : Component
{
#pragma warning disable IDE1006 // given names
    public SceneObject? mainCanvas;
    public SceneObject? characterSelectionUI;
    public SceneObject? header;
    public SceneObject? title;
    public SceneObject? titleEffect;
    public Label? score;
    public SceneObject? scoreEffect;
    public SceneObject? newBestScore;
    public SceneObject? playBtn;
    public SceneObject? dailyBtn;
    public Label? dailyCaption;
    public Label? dailyBest;
    public SceneObject? restartBtn;
    public SceneObject? menuButtons;
    public SceneObject? tessalyBtn;
    public SceneObject? facebookBtn;
    public SceneObject? rateButton;
    public SceneObject? dailyRewardBtn;
    public SceneObject? rewardUI;
    public SceneObject? watchRewardedAdBtn;
    public SceneObject? watchRewardedAdBtn2;
    public SceneObject? leaderboardBtn;
    public SceneObject? shareBtn;
    public SceneObject? shareOutBtn;
    public SceneObject? removeAdsBtn;
    public SceneObject? settingsUI;
    public SceneObject? storeUI;
    public SceneObject? shareUI;
    public SceneObject? endUI;
    public SceneObject? leaderboardUI;
    public SceneObject? store_Bonus;
    public SceneObject? Revive_UI;
    public SceneObject? Popup_Loading;
    public SceneObject? Player;
    public SceneObject? profile;
    public Label? _nameText;
    public Image? _profileImage;
    public SceneObject? ranking;
    public LeaderboardEntry2[] ranking_pos = Array.Empty<LeaderboardEntry2>();
    public MoveSample? cam_idle;
    public SceneObject? data_manager;
    public SceneObject? ads_manager;
    public SceneObject? purchaser;
    public SceneObject? fbandplay;
    public SceneObject? gdm_manager;
    public LobbyState lobby_state;
#pragma warning restore IDE1006

    /// <summary>The game-over card the game-over screen opens.</summary>
    public GameOverCard? gameOverCard;

    /// <summary>RETRY on the game-over card: a new round at once, without the lobby or the countdown.</summary>
    public SceneObject? retryBtn;

    /// <summary>The screens' own copy of the round state (the revive offer counts as playing).</summary>
    public GameState GameState;

    public static UIManager? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        // Armed before anything that could fail, so the cover never stays up for good.
        StartRoutine(LoadingCoverWatchdog());
        revive_pay = 100;
        ApplyGraphicsPreference();
        Popup_Loading?.SetActive(true);
        DataManager.Instance?.InitCall();
        Purchaser.Instance?.InitCall();
        MsgCatcher.Instance?.InitCall();
        SceneObject.FindFirst<GameManager>()?.InitCall();
        if (GameManager.isGaming)
        {
            // A reload: the managers that survived the first load stay in charge.
            foreach (var copy in new[] { data_manager, ads_manager, purchaser, fbandplay, gdm_manager })
                if (copy != null && !copy.IsDestroyed) SceneObject.Destroy(copy);
        }
        if (Preferences.GetInt("rate", 0, 0, 1) == 1) rateButton?.SetActive(false);
        SubscribeSocialInit();
        if (Social is { IsLoggedOnFacebook: true })
        {
            ShowProfile();
            Popup_Loading?.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        DataManager.SaveFinished += FinshSaveData;
        InAppPurchaser.AdsRemoved += InAppPurchaser_AdsRemoved;
        SocialPromptOverlay.LoginAsked += SocialPromptOverlay_LoginAsked;
        DailyTower.Changed += ShowDaily;
        SubscribeDisplay();
        LookUpAnimators();
        if (GameManager.isGaming)
        {
            if (DataManager.event_double) store_Bonus?.SetActive(true);
            Player?.SetActive(true);
            var data = DataManager.Instance;
            if (data != null && ScoreManager.Instance != null) ScoreManager.Instance.HighScore = data.gameInfo.score;
            var social = Social;
            if (social is { IsLoggedOnFacebook: true })
            {
                ShowProfile();
                if (social.IsLoggedOnPlayFab)
                {
                    ranking?.SetActive(true);
                    RequestRanking();
                }
                Popup_Loading?.SetActive(false);
            }
            else
            {
                social?.InitFacebook();
            }
            InitAdjust(AdjustAppToken);
        }
        var dm = DataManager.Instance;
        if (dm != null && !dm.IsSignedIn)
        {
            DataManager.OnFinishLogin += OnFinishLogin;
            dm.StartGoogleLogin();
        }
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        DataManager.SaveFinished -= FinshSaveData;
        DataManager.OnFinishLogin -= OnFinishLogin;
        InAppPurchaser.AdsRemoved -= InAppPurchaser_AdsRemoved;
        SocialPromptOverlay.LoginAsked -= SocialPromptOverlay_LoginAsked;
        DailyTower.Changed -= ShowDaily;
        UnsubscribeDisplay();
        UnsubscribeSocialInit();
        LeaveAds();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        lobby_state = LobbyState.Lobby;
        _heart = new List<SceneObject>();
        lifeCount = 0;
        scoreAnimator = score?.GetComponent<Animator>();
        dailyRewardAnimator = dailyRewardBtn?.GetComponent<Animator>();
        Reset();
        if (GameManager.Instance is { GameState: GameState.Playing })
        {
            // A flagged restart began the round before the screens started: show the round, not the lobby, and not
            // the loading cover either (the load is long done; the social login goes on behind the round).
            GameState = GameState.Playing;
            lobby_state = LobbyState.Game;
            cam_idle?.MoveOriPos();
            ShowGameUI();
            Hide(shareBtn, Popup_Loading);
        }
        else
        {
            ShowStartUI();
        }
    }

    /// <summary>The sign-in attempt and the loading of the save are over, whatever their outcome.</summary>
    public void OnFinishLogin()
    {
        DataManager.OnFinishLogin -= OnFinishLogin;
        GameManager.isGaming = true;
        var dm = DataManager.Instance;
        if (dm != null) dm.DataProcessDone = true;
        Player?.SetActive(true);
        if (DataManager.event_double) store_Bonus?.SetActive(true);
        startupEnded = true;
        HideRemoveAdsWhenBought();
        Social?.InitFacebook();
        InitAdjust(AdjustAppToken);
    }

    protected override void Update()
    {
        LaunchDaily();
        if (dailyBtn is { ActiveInHierarchy: true } && DailyTower.Today != shownDay) ShowDaily();
        BackKey();
        RetryKey();
        RefreshDisplay();
    }

    /// <summary>"--daily" without the bot: today's tower starts as soon as the lobby is ready, once.</summary>
    private void LaunchDaily()
    {
        if (!DailyTower.AtLaunch || DailyTower.Launched || Autoplay.IsOn) return;
        if (!GameManager.isGaming || GameState != GameState.Prepare || dailyBtn is not { ActiveInHierarchy: true } || Popup_Loading is { ActiveSelf: true }) return;
        DailyTower.Launched = true;
        StartDaily();
    }

    // ---- panel sets ----

    private static void Show(params SceneObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(true);
    }

    private static void Hide(params SceneObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(false);
    }

    public void Reset()
    {
        Show(mainCanvas);
        Hide(characterSelectionUI, header, title, titleEffect, score?.SceneObject, scoreEffect, newBestScore, playBtn, dailyBtn, tessalyBtn,
            shareOutBtn, ranking, rateButton, facebookBtn, menuButtons, dailyRewardBtn, storeUI, settingsUI, shareUI, watchRewardedAdBtn);
        if (PremiumFeaturesOn) Show(leaderboardBtn, shareBtn, removeAdsBtn);
        else Hide(leaderboardBtn, shareBtn, removeAdsBtn);
        HideRemoveAdsWhenBought();
    }

    public void ShowStartUI()
    {
        Show(header, title, titleEffect, playBtn, dailyBtn, tessalyBtn, profile, facebookBtn, menuButtons, shareOutBtn);
        ShowDaily();
        DailyTower.AskServer();
        if (Preferences.GetInt("rate", 0, 0, 1) == 0) Show(rateButton);
        Hide(settingsUI, restartBtn, shareBtn);
        ShowReplayBtn();
        if (GameManager.GameCount == 0)
        {
            ShowWatchForCoinsBtn();
            ShowDailyRewardBtn();
        }
    }

    public void ShowGameUI()
    {
        GameManager.Instance?.SetHeart();
        BuildHearts();
        Show(header, score?.SceneObject);
        Hide(title, titleEffect, playBtn, dailyBtn, tessalyBtn, ranking, rateButton, facebookBtn, menuButtons, dailyRewardBtn, watchRewardedAdBtn, shareOutBtn);
    }

    public void ShowGameOverUI()
    {
        var scores = ScoreManager.Instance;
        bool best = scores != null && scores.HasNewHighScore;
        Show(header, score?.SceneObject, retryBtn, restartBtn);
        if (ReplayViewer.IsWatching) Hide(retryBtn, restartBtn); // the watch goes back by itself
        if (best) Show(scoreEffect, newBestScore);
        else Hide(scoreEffect, newBestScore);
        Hide(title, titleEffect, playBtn, dailyBtn, tessalyBtn, ranking, rateButton, facebookBtn, settingsUI, shareOutBtn);
        var sound = SoundManager.Instance;
        if (sound != null && sound.end?.clip != null) sound.PlayMusic(sound.end, true);
        if (best) scoreAnimator?.Play("New Score Loop");
        // A watched replay's card only shows the score: nothing to share or earn there.
        if (PremiumFeaturesOn && !ReplayViewer.IsWatching)
        {
            ShowShareUI();
            ShowWatchForCoinsBtn();
        }
        var crane = GameManager.Instance?.playerController;
        if (crane != null) crane.die = true;
        gameOverCard?.Show(this, best);
    }

    // ---- the round ----

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.GameOver:
                CloseReviveOffer();
                lobby_state = LobbyState.Game;
                lifeCount = 0;
                GameState = GameState.GameOver;
                Invoke(ShowGameOverUI, 1.0f);
                break;
            case GameState.PreGameOver:
                GameState = GameState.Playing;
                lobby_state = LobbyState.Game;
                ReviveGame();
                break;
            case GameState.Playing:
                GameState = GameState.Playing;
                lobby_state = LobbyState.Game;
                break;
        }
    }

    /// <summary>The DAILY button: today's tower, the normal round on the day's seed.</summary>
    public void StartDaily()
    {
        StartGame();
        DailyTower.Arm();
    }

    // The day the DAILY button shows: a lobby left open over midnight UTC turns to the new day's tower.
    private DateOnly shownDay;

    /// <summary>The DAILY button's day and the player's best on it.</summary>
    public void ShowDaily()
    {
        var day = shownDay = DailyTower.Today;
        if (dailyCaption != null) dailyCaption.Text = "DAILY " + Zephra.Contracts.DailyTowers.Label(day);
        int best = DailyTower.Best(day);
        if (dailyBest != null) dailyBest.Text = best > 0 ? $"BEST {best}" : "NEW TOWER";
    }

    /// <summary>The play button: leave the lobby and count down into a round.</summary>
    public void StartGame()
    {
        DailyTower.Disarm();
        GameState = GameState.Count;
        // The countdown belongs to the round: the back key must not offer the exit while it runs.
        lobby_state = LobbyState.Game;
        cam_idle?.MoveOriPos();
        var sound = SoundManager.Instance;
        if (sound != null && sound.lobby?.clip != null) sound.StopMusic();
        GameManager.lobby_state_before = LobbyState.Lobby;
        ShowGameUI();
        StartRoutine(StartCount());
    }

    /// <summary>From the game-over screen: save, then reload into the lobby.</summary>
    public void RestartGame()
    {
        GameManager.lobby_state_before = LobbyState.Lobby;
        Popup_Loading?.SetActive(true);
        var dm = DataManager.Instance;
        if (dm != null) dm.SaveDataNotCloud();
        else FinshSaveData();
    }

    /// <summary>
    /// RETRY on the game-over screen: the round's save is written as for PLAY AGAIN, and the reload that follows
    /// starts the next round at once (the restart flag), so neither the lobby nor the countdown comes between.
    /// </summary>
    public void RetryGame()
    {
        if (GameState != GameState.GameOver || retrying) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        retrying = true;
        gm.SetRestart(true);
        GameManager.lobby_state_before = LobbyState.Lobby;
        // No loading cover: the round is back in a moment, and a flash of the cover would only hide it.
        var dm = DataManager.Instance;
        if (dm != null) dm.SaveDataNotCloud();
        else FinshSaveData();
    }

    // Set once RETRY was pressed, so a second press (a key and a tap together) cannot save and reload again.
    private bool retrying;

    // A key press that began while RETRY was up, waiting for its release.
    private bool retryKeyHeld;

    /// <summary>Space, Enter or the gamepad's A press RETRY while it is shown: down and up, the press begun on the card.</summary>
    private void RetryKey()
    {
        if (retryBtn is not { ActiveInHierarchy: true })
        {
            retryKeyHeld = false;
            return;
        }
        if (PlayerInput.ConfirmDown) retryKeyHeld = true;
        else if (retryKeyHeld && PlayerInput.ConfirmUp)
        {
            retryKeyHeld = false;
            RetryGame();
        }
    }

    /// <summary>The offer's NO THANKS: the round ends now (the game-over reaction closes the offer).</summary>
    public void EndGame()
    {
        if (OfferOpen) OfferAnswered?.Invoke(OfferAnswer.NoThanks);
        CloseReviveOffer();
        if (GameManager.Instance is { GameState: GameState.Playing or GameState.PreGameOver } gm) gm.GameOver();
    }

    public void FinshSaveData()
    {
        Popup_Loading?.SetActive(false);
        if (GameState == GameState.GameOver) GameManager.Instance?.RestartGame(0.2f);
    }

    // ---- the back key ----

    private void BackKey()
    {
        if (!PlayerInput.ConsumeBack()) return;
        switch (lobby_state)
        {
            case LobbyState.Lobby:
                ShowEndUI();
                break;
            case LobbyState.Game:
                if (restartBtn != null && restartBtn.ActiveInHierarchy) RestartGame();
                break;
            case LobbyState.Store:
                HideStoreUI();
                break;
            case LobbyState.Setting:
                HideSettingsUI();
                break;
            case LobbyState.Hero:
                CloseCharacterSelectionScene();
                break;
            case LobbyState.Leader:
                HideLeaderboardUI();
                break;
            case LobbyState.End:
                HideEndUI();
                break;
        }
    }

    public void ShowSettingsUI()
    {
        settingsUI?.SetActive(true);
        lobby_state = LobbyState.Setting;
        AdsManager.Instance?.ShowAdmobBanner(true);
    }

    public void HideSettingsUI()
    {
        settingsUI?.SetActive(false);
        lobby_state = LobbyState.Lobby;
        AdsManager.Instance?.ShowAdmobBanner(false);
    }

    public void ShowStoreUI()
    {
        storeUI?.SetActive(true);
        lobby_state = LobbyState.Store;
    }

    public void HideStoreUI()
    {
        storeUI?.SetActive(false);
        lobby_state = LobbyState.Lobby;
    }

    public void ShowCharacterSelectionScene()
    {
        lobby_state = LobbyState.Hero;
        GameManager.lobby_state_before = LobbyState.Lobby;
        mainCanvas?.SetActive(false);
        characterSelectionUI?.SetActive(true);
    }

    public void CloseCharacterSelectionScene()
    {
        lobby_state = LobbyState.Lobby;
        GameManager.lobby_state_before = LobbyState.Hero;
        mainCanvas?.SetActive(true);
        characterSelectionUI?.SetActive(false);
        if (GameState == GameState.GameOver) lifeCount = 0;
    }

    public void ShowEndUI()
    {
        endUI?.SetActive(true);
        lobby_state = LobbyState.End;
    }

    public void HideEndUI()
    {
        endUI?.SetActive(false);
        lobby_state = LobbyState.Lobby;
    }

    public void ReturnToGame()
    {
        lobby_state = LobbyState.Lobby;
        HideEndUI();
    }

    public void GameExit() => App.Quit();

    private static string N0(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    internal static void ResetStatics()
    {
        Instance = null;
        OfferAnswered = null;
    }
}
