using System.Collections;
using Engine;
using Kits.Backend;
using Kits.Social;
using Zephra.Contracts;

namespace Marlow;

// The lobby's social side: the login chain that runs when the social network is ready, the profile strip,
// the three-line ranking and the leaderboard button with its fallbacks.
public sealed partial class UIManager
{
    /// <summary>
    /// The loading cover goes when a social-login path ends; if none ever does (the social network never
    /// answers, or a picture never arrives), it goes this long after start-up anyway, so the lobby is usable.
    /// </summary>
    public const float LoadingCoverLimit = 10f;

    /// <summary>
    /// How long start-up (the sign-in and the loading of the save) may take before the screens end it themselves
    /// on the local save file: far longer than its waits and the slowest answers kits.json can ask for.
    /// </summary>
    public const float StartupLimit = 30f;

    // Set when the start-up load has ended (or, on a reload, had ended before this screen was made).
    private bool startupEnded;

    /// <summary>The ranking's line for a board nobody has posted to yet.</summary>
    public SceneObject? rankingEmpty;

    private static FacebookAndPlayFabManager? Social => FacebookAndPlayFabManager.Instance;

    private void SubscribeSocialInit()
    {
        FacebookAndPlayFabManager.OnFacebookInit += OnFacebookInit;
        socialInitSubscribed = true;
    }

    private bool socialInitSubscribed;

    private void UnsubscribeSocialInit()
    {
        if (!socialInitSubscribed) return;
        socialInitSubscribed = false;
        FacebookAndPlayFabManager.OnFacebookInit -= OnFacebookInit;
    }

    private void OnFacebookInit(object? sender, EventArgs e) => LoginWithFacebook();

    // The social network asks the player to log in: its question stands over the lobby, not over the loading cover.
    private void SocialPromptOverlay_LoginAsked() => Popup_Loading?.SetActive(false);

    /// <summary>Shows the social network's name and picture in the lobby's profile strip.</summary>
    private void ShowProfile()
    {
        var social = Social;
        if (social == null) return;
        if (_nameText != null) _nameText.Text = social.FacebookUserName;
        if (_profileImage != null && social.FacebookUserPictureSprite != null) _profileImage.Sprite = social.FacebookUserPictureSprite;
    }

    /// <summary>Logs in on the social network, then shows the name, the picture and the ranking as they arrive.</summary>
    public void LoginWithFacebook()
    {
        var social = Social;
        if (social == null)
        {
            Popup_Loading?.SetActive(false);
            return;
        }
        if (App.Reachability == NetworkReachability.NotReachable)
        {
            Popup_Loading?.SetActive(false);
            Log.Error("internetReachability is NotReachable.");
            return;
        }
        if (string.IsNullOrEmpty(social.PlayFabTitleId))
        {
            Popup_Loading?.SetActive(false);
            Log.Error("PlayFabTitleId is null.");
            return;
        }
        if (social.IsLoggedOnFacebook)
        {
            Popup_Loading?.SetActive(false);
            return;
        }
        if (AutoLoginChoice.TurnedOff)
        {
            // The player turned the automatic login off: logging in is left to the login menu.
            Popup_Loading?.SetActive(false);
            return;
        }
        social.LogOnFacebook(OnLoginResult, null);
    }

    private void OnLoginResult(Kits.Social.LoginResult? result)
    {
        if (IsDestroyed) return;
        if (result == null)
        {
            Popup_Loading?.SetActive(false);
            return;
        }
        if (!string.IsNullOrEmpty(result.Error))
        {
            Popup_Loading?.SetActive(false);
            Log.Info("Error - Check log for details");
            Log.Info(result.RawResult);
            return;
        }
        if (result.Cancelled)
        {
            Popup_Loading?.SetActive(false);
            Log.Info("Cancelled - Check log for details");
            Log.Info(result.RawResult);
            return;
        }
        if (string.IsNullOrEmpty(result.RawResult))
        {
            Popup_Loading?.SetActive(false);
            return;
        }
        if (Social?.IsLoggedOnFacebook == true) AutoLoginChoice.NoteLoggedIn();
        StartRoutine(WaitForName());
        StartRoutine(WaitForPicture());
        StartRoutine(WaitForBackend());
    }

    private IEnumerator WaitForName()
    {
        yield return new WaitUntil(() => !string.IsNullOrEmpty(Social?.FacebookUserName));
        if (_nameText != null) _nameText.Text = Social!.FacebookUserName;
    }

    private IEnumerator WaitForPicture()
    {
        yield return new WaitUntil(() => Social?.FacebookUserPictureSprite != null);
        if (_profileImage != null) _profileImage.Sprite = Social!.FacebookUserPictureSprite;
        Popup_Loading?.SetActive(false);
    }

    private IEnumerator WaitForBackend()
    {
        yield return new WaitUntil(() => Social?.IsLoggedOnPlayFab == true);
        // The lobby's top three belong to the lobby: a login that ends once PLAY was pressed keeps them off the round.
        if (GameState == GameState.Prepare) ranking?.SetActive(true);
        RequestRanking();
    }

    /// <summary>
    /// Asks the backend for the top three of the best-score board. A best the backend is still owed (one made while
    /// logged out, or refused) goes to the board first, and the ranking is asked for again once the board has it, so
    /// the list is fresh; the first answer fills the list meanwhile (and alone if the post fails).
    /// </summary>
    private void RequestRanking()
    {
        if (Social == null) return;
        ScoreReporter.Instance?.SendOwedToBackend(RequestRankingNow);
        RequestRankingNow();
    }

    private void RequestRankingNow()
    {
        if (!IsDestroyed) Social?.GetLeaderboardFirst(Constants.LeaderboardName, 3, GetLeaderboardCallback, 0);
    }

    /// <summary>Fills the lobby's three-line ranking; answers that arrive outside the lobby are ignored.</summary>
    public void GetLeaderboardCallback(GetLeaderboardResult result)
    {
        if (IsDestroyed || GameState != GameState.Prepare) return;
        ranking?.SetActive(true);
        rankingEmpty?.SetActive(result.Leaderboard.Count == 0);
        var social = Social;
        for (int k = 0; k < result.Leaderboard.Count && k < ranking_pos.Length; k++)
        {
            var entry = result.Leaderboard[k];
            var row = ranking_pos[k];
            if (row == null) continue;
            row.SceneObject.SetActive(true);
            row.SetUserPosition(entry.Position + 1);
            social?.GetFacebookUserPicture(entry.DisplayName ?? "", 100, 100, texture =>
            {
                if (!row.IsDestroyed) row.SetUserPictureSprite(ImageUtils.CreateSprite(texture, new Engine.UI.Rect(0, 0, 100, 100), System.Numerics.Vector2.Zero));
            }, null);
            var code = entry.Profile?.Locations.Count > 0 ? entry.Profile.Locations[0].CountryCode : null;
            if (!string.IsNullOrEmpty(code)) row.SetCountryPictureSprite("Flag/" + code);
        }
    }

    /// <summary>The online leaderboard, or the platform's own board, or a warning when neither is there.</summary>
    public void ShowLeaderboardUI()
    {
        if (Social?.IsLoggedOnPlayFab == true)
        {
            leaderboardUI?.SetActive(true);
            lobby_state = LobbyState.Leader;
            return;
        }
        Log.Error("Rankwell.UpdateStat => Not logged on PlayFab!");
        if (Services.GameService.IsAuthenticated) Services.GameService.ShowLeaderboardUI();
        else ShowWarning("GooglePlay is not ready");
    }

    public void HideLeaderboardUI()
    {
        leaderboardUI?.SetActive(false);
        lobby_state = LobbyState.Lobby;
    }

    /// <summary>The platform game service's achievements view, or the warning.</summary>
    public void ShowAchievementsUI()
    {
        if (Services.GameService.IsAuthenticated) Services.GameService.ShowAchievementsUI();
        else ShowWarning("GooglePlay is not ready");
    }

    /// <summary>Shares the game on the social network.</summary>
    public void Share() => Social?.ShareOnFacebook(null, null);

    // Armed when the screens are made. Start-up normally ends by itself; should it never (something failed on the
    // way), the screens end it on the local save file, so the lobby can start a round. The social login then has
    // its limit, and the cover goes whatever happened.
    private IEnumerator LoadingCoverWatchdog()
    {
        startupEnded |= GameManager.isGaming;
        float armed = Time.GameTime;
        yield return new WaitUntil(() => startupEnded || Time.GameTime - armed >= StartupLimit);
        if (!startupEnded)
        {
            Log.Warning("Start-up did not finish; the game goes on with the local save file.");
            DataManager.Instance?.LoadLocal();
            OnFinishLogin();
        }
        // Done once the cover is gone: a later cover (the save before a reload) is not this one.
        float ended = Time.GameTime;
        yield return new WaitUntil(() => Popup_Loading is not { ActiveSelf: true } || Time.GameTime - ended >= LoadingCoverLimit);
        if (Popup_Loading is { ActiveSelf: true })
        {
            Log.Warning("The social login did not finish; the lobby opens without it.");
            Popup_Loading.SetActive(false);
        }
    }
}
