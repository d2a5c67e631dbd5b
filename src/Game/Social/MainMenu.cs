using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// The login menu of the social leaderboard: log in (automatically at start when "RememberMe" is on), the player's
/// name and picture, the controls shown once the backend login holds (post a typed score, see the leaderboard, log
/// out). While the player is logged in, the login button says so and takes no tap. It works entirely through
/// <see cref="FacebookAndPlayFabManager"/>.
/// </summary>
public sealed class MainMenu : Component
{
    public const string PlaceholderName = "My Facebook Name";
    public const string LogInCaption = "LOG IN";
    public const string LoggedInCaption = "LOGGED IN";

#pragma warning disable IDE1006 // given names
    [SceneField] private Label? _nameText;
    [SceneField] private Image? _profileImage;
    [SceneField] private Toggle? _autoLoginToggle;
    [SceneField] private Sprite? _noProfileSprite;
    [SceneField] private SceneObject? _postLoginActions;
    [SceneField] private TextField? _scoreText;
#pragma warning restore IDE1006

    /// <summary>Tells the player what became of a typed score; optional.</summary>
    [SceneField] private Label? messageText;

    /// <summary>The login button, which shows whether the player is logged in; optional.</summary>
    [SceneField] private Button? loginButton;

    private bool? shownLoggedIn;

    private bool autoLoginSubscribed;
    private Action<bool>? toggleListener;

    /// <summary>Scene set-up: the menu's controls.</summary>
    public void Configure(Label nameText, Image profileImage, Toggle autoLoginToggle, Sprite noProfileSprite, SceneObject postLoginActions, TextField scoreText, Label? messageText = null, Button? loginButton = null)
    {
        this.loginButton = loginButton;
        _nameText = nameText;
        _profileImage = profileImage;
        _autoLoginToggle = autoLoginToggle;
        _noProfileSprite = noProfileSprite;
        _postLoginActions = postLoginActions;
        _scoreText = scoreText;
        this.messageText = messageText;
    }

    private static FacebookAndPlayFabManager? Manager => FacebookAndPlayFabManager.Instance;

    protected override void OnEnable()
    {
        toggleListener ??= _ => OnAutoLoginToggleChanged();
        _autoLoginToggle?.OnValueChanged.AddListener(toggleListener);
        if (autoLoginSubscribed) FacebookAndPlayFabManager.OnFacebookInit += AutoLogin;
    }

    protected override void OnDisable()
    {
        if (toggleListener != null) _autoLoginToggle?.OnValueChanged.RemoveListener(toggleListener);
        // The handler lives as long as the menu: a menu gone must not log anybody in.
        FacebookAndPlayFabManager.OnFacebookInit -= AutoLogin;
    }

    protected override void Start()
    {
        var manager = Manager;
        if (manager == null || !manager.IsLoggedOnFacebook)
        {
            CheckAutoLogin();
            return;
        }
        if (_nameText != null) _nameText.Text = manager.FacebookUserName;
        if (_profileImage != null && manager.FacebookUserPictureSprite != null) _profileImage.Sprite = manager.FacebookUserPictureSprite;
        _postLoginActions?.SetActive(true);
        _autoLoginToggle?.SetIsOnWithoutNotify(Preferences.GetInt(Constants.RememberMe, 0, 0, 1).ToBool());
        // A login still under way fills in the rest when it arrives.
        if (manager.FacebookUserName.Length == 0) StartRoutine(GetUserNameRoutine());
        if (manager.FacebookUserPictureSprite == null) StartRoutine(GetUserPictureRoutine());
    }

    /// <summary>Restores the toggle from "RememberMe" and, when it is on, logs in as soon as the social network is ready.</summary>
    public void CheckAutoLogin()
    {
        bool on = Preferences.GetInt(Constants.RememberMe, 0, 0, 1).ToBool();
        _autoLoginToggle?.SetIsOnWithoutNotify(on);
        if (!on || autoLoginSubscribed) return;
        autoLoginSubscribed = true;
        FacebookAndPlayFabManager.OnFacebookInit += AutoLogin;
    }

    /// <summary>The login button: the player asks, so the network asks again even after a "not now" earlier on.</summary>
    public void LoginWithFacebook() => LogIn(askedByPlayer: true);

    private void LogIn(bool askedByPlayer)
    {
        var manager = Manager;
        if (manager == null)
        {
            Log.Warning("MainMenu: no FacebookAndPlayFabManager to log in with.");
            return;
        }
        if (string.IsNullOrEmpty(manager.PlayFabTitleId))
        {
            Log.Error("PlayFabTitleId is null.");
            return;
        }
        if (manager.IsLoggedOnFacebook) return;
        if (askedByPlayer) manager.AskAgainOnNextLogin();
        manager.LogOnFacebook(_ =>
        {
            if (!IsActiveAndEnabled) return;
            if (Manager is { IsLoggedOnFacebook: true })
            {
                AutoLoginChoice.NoteLoggedIn();
                _autoLoginToggle?.SetIsOnWithoutNotify(Preferences.GetInt(Constants.RememberMe, 0).ToBool());
            }
            StartRoutine(GetUserNameRoutine());
            StartRoutine(GetUserPictureRoutine());
            StartRoutine(WaitForPlayFabLogin());
        }, null);
    }

    public void OnAutoLoginToggleChanged()
    {
        if (_autoLoginToggle != null) Preferences.SetInt(Constants.RememberMe, _autoLoginToggle.IsOn.FromBool());
    }

    public void Logout()
    {
        Manager?.LogOutFacebook();
        if (_profileImage != null) _profileImage.Sprite = _noProfileSprite;
        if (_nameText != null) _nameText.Text = PlaceholderName;
        _postLoginActions?.SetActive(false);
        ShowMessage("");
    }

    /// <summary>Posts the typed score to "Highest"; text that is not a whole number of 32 bits is not posted, and the menu says so.</summary>
    public void PostScoreOnPlayFab()
    {
        var text = _scoreText?.Text.Trim() ?? "";
        if (text.Length == 0) return;
        if (!TryParseScore(text, out int score, out var problem))
        {
            ShowMessage(problem);
            return;
        }
        var manager = Manager;
        if (manager == null) return;
        ShowMessage(manager.IsLoggedOnPlayFab ? "Posting " + score.ToString(CultureInfo.InvariantCulture) + "…" : "");
        manager.UpdateStat(Constants.LeaderboardName, score, _ =>
        {
            if (IsActiveAndEnabled) ShowMessage("Posted " + score.ToString(CultureInfo.InvariantCulture) + ".");
        });
    }

    public void SeeLeaderboard() => SceneObject.World?.LoadScene(LeaderboardScene.BuildIndex);

    /// <summary>
    /// A typed score as a 32-bit whole number in decimal digits (an optional leading sign); otherwise false and what
    /// to tell the player.
    /// </summary>
    internal static bool TryParseScore(string text, out int score, out string problem)
    {
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score))
        {
            problem = "";
            return true;
        }
        var digits = text.StartsWith('-') || text.StartsWith('+') ? text[1..] : text;
        problem = digits.Length > 0 && digits.All(char.IsAsciiDigit)
            ? "That number is too large to post."
            : "Type a whole number, like 120.";
        return false;
    }

    private void AutoLogin(object? sender, EventArgs e) => LogIn(askedByPlayer: false);

    // The login button follows the login as it is: "LOGGED IN" and no tap while it holds, "LOG IN" otherwise.
    protected override void Update()
    {
        bool loggedIn = Manager is { IsLoggedOnFacebook: true };
        if (shownLoggedIn == loggedIn || loginButton == null) return;
        shownLoggedIn = loggedIn;
        loginButton.Interactable = !loggedIn;
        var caption = loginButton.SceneObject.GetComponentInChildren<Label>();
        if (caption != null) caption.Text = loggedIn ? LoggedInCaption : LogInCaption;
    }

    private IEnumerator GetUserNameRoutine()
    {
        yield return new WaitUntil(() => Manager is { } m && m.FacebookUserName.Length > 0);
        if (_nameText != null) _nameText.Text = Manager!.FacebookUserName;
    }

    private IEnumerator GetUserPictureRoutine()
    {
        yield return new WaitUntil(() => Manager?.FacebookUserPictureSprite != null);
        if (_profileImage != null) _profileImage.Sprite = Manager!.FacebookUserPictureSprite;
    }

    private IEnumerator WaitForPlayFabLogin()
    {
        yield return new WaitUntil(() => Manager is { IsLoggedOnPlayFab: true });
        _postLoginActions?.SetActive(true);
    }

    private void ShowMessage(string text)
    {
        if (messageText != null) messageText.Text = text;
    }
}
