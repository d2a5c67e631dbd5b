/*
 * Sets up the leaderboard panel over a LocalSocialNetwork and a LocalGameBackend in a temporary
 * folder, with a recorder wrapped around each. A test first seeds accounts with AddPlayer and
 * AddStranger, then logs the manager in with LogInAs, calls BuildPanel and finally Open; Panel and
 * Menu are null before BuildPanel. Seeding talks to the inner kits directly, so it leaves no trace
 * in the recorders, while the manager goes through them. Answers arrive as frames pass, so the
 * helpers step the world until a condition holds. The recorders can also keep answers back until a
 * test releases them.
 */
using Engine;
using Engine.UI;
using Kits.Backend;
using Kits.Social;
using Marlow;
using Zephra.Contracts;
using BackendLogin = Zephra.Contracts.LoginResult;
using SocialLogin = Kits.Social.LoginResult;

namespace Game.Tests.Social;

/// <summary>
/// The leaderboard panel over the local social network and the real SQLite backend, both behind recorders: pages
/// asked for, Graph queries made, and answers that can be held back to arrive late.
/// </summary>
public sealed class LeaderboardFixture : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zephra-board-").FullName;
    private readonly NamePrompt prompt = new();
    private readonly SocialFixture f;

    public LeaderboardFixture()
    {
        // Written before KitSwitches is given the folder, so the short delays are in place
        // whenever it reads them. They are not zero, so waiting is still exercised.
        File.WriteAllText(Path.Combine(folder, "kits.json"), """{ "social": { "delay": 0.02 }, "backend": { "delay": 0.02 } }""");
        var switches = new Kits.KitSwitches(folder);
        Network = new LocalSocialNetwork(switches, prompt);
        // The backend is given the network itself and not its recorder, so anything it asks of the
        // network stays out of Social.Queries. The fixed region is what makes the flags
        // predictable: rows show "Flag/KR".
        Local = new LocalGameBackend(switches, Network) { Region = () => "KR" };
        Social = new RecordingSocial(Network);
        Backend = new RecordingBackend(Local);
        f = new SocialFixture(Social, Backend);
        Manager.InitFacebook();
        // Logging in comes after this, so no test has to wait for the network to start.
        StepUntil(() => Network.IsInitialized);
    }

    public LocalSocialNetwork Network { get; }

    public LocalGameBackend Local { get; }

    public RecordingSocial Social { get; }

    public RecordingBackend Backend { get; }

    public FacebookAndPlayFabManager Manager => f.Manager;

    public World World => f.World;

    public LogCapture Capture => f.Capture;

    public LeaderboardMenu Menu { get; private set; } = null!;

    public SceneObject Panel { get; private set; } = null!;

    public ScrollView Scroll => Panel.GetComponentInChildren<ScrollView>()!;

    public Slider Slider => Panel.GetComponentInChildren<Slider>()!;

    public List<LeaderboardEntry> Rows => Menu.Rows;

    /// <summary>A local account with a best score, made through the kits as the game would, then logged out.</summary>
    public string AddPlayer(string name, int score)
    {
        prompt.Name = name;
        SocialLogin? login = null;
        Network.LogInWithReadPermissions(["public_profile"], r => login = r);
        StepUntil(() => login != null);
        // Read while the account is logged in, as the token belongs to the current login and
        // LogOut follows below.
        var id = Network.CurrentAccessToken!.UserId;
        Call<BackendLogin>(done => Local.LoginWithFacebook(new LoginWithFacebookRequest { TitleId = "TITLE", AccessToken = Network.CurrentAccessToken.TokenString, CreateAccount = true }, done, Fail));
        // The display name on the board is the social network's user id, not the readable name.
        // The panel uses it to look up the name and picture, and to tell which row is the player's
        // own.
        Call<UpdateUserTitleDisplayNameResult>(done => Local.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = id }, done, Fail));
        // Has to come between the backend login and the next one, since the score goes to whoever
        // the backend session belongs to.
        Post(score);
        Network.LogOut();
        return id;
    }

    /// <summary>A backend player who never logged in to the social network: on the global board, nobody's friend.</summary>
    public void AddStranger(string deviceId, int score)
    {
        Call<BackendLogin>(done => Local.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { TitleId = "TITLE", AndroidDeviceId = deviceId, CreateAccount = true }, done, Fail));
        var name = "device-" + deviceId;
        // Null means that the name is acceptable. The other branch writes to the database
        // directly, which relies on the login above having created the player and set
        // SessionPlayerId.
        if (BackendRules.DisplayNameError(name) == null)
            Call<UpdateUserTitleDisplayNameResult>(done => Local.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, done, Fail));
        else
        {
            // A name the backend now refuses can still be on a board (kept before names were checked): put it in the file as it stands.
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Local.DatabasePath};Pooling=False");
            // With pooling off, disposing the connection really closes the file, so it is not held
            // open when the folder is deleted.
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE players SET display_name = $name WHERE id = $id";
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$id", Local.SessionPlayerId);
            // Exactly one player must match; zero would mean that the id is wrong and the test
            // would go on with an unnamed row.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        // Runs for both branches, so a stranger has a score whichever way the name was stored.
        Post(score);
    }

    /// <summary>Logs the manager in as <paramref name="name"/> (a new account when unknown) and posts a score for it.</summary>
    public void LogInAs(string name, int? score = null)
    {
        prompt.Name = name;
        Manager.LogOnFacebook(null, null);
        // The name is compared as well, because a picture or login state left from an earlier
        // account would otherwise satisfy the wait too soon.
        StepUntil(() => Manager.IsLoggedOnPlayFab && Manager.FacebookUserPictureSprite != null && Manager.FacebookUserName == name);
        f.StepSeconds(0.2f); // the display name lands
        // Without a score the account is only logged in and nothing is posted for it.
        if (score is int s)
        {
            Manager.UpdateStat(Constants.LeaderboardName, s, null);
            f.StepSeconds(0.2f);
        }
    }

    /// <summary>Builds the panel as the lobby does: hidden until opened.</summary>
    public void BuildPanel()
    {
        World.Build(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = LeaderboardScreen.Build(canvas.Transform, () => { });
            // Switched off inside the build step, so that the first page is asked for when Open
            // activates the panel and not before.
            panel.Root.SetActive(false);
            Panel = panel.Root;
            Menu = panel.Menu;
        });
    }

    public void Open(int expectRows)
    {
        Panel.SetActive(true);
        // expectRows is the size of the first page, so at most 10 on a longer board. Pending is
        // checked too, as the row count alone could be met by rows from an earlier opening while a
        // new page is still on its way.
        StepUntil(() => Rows.Count == expectRows && Backend.Pending == 0);
    }

    /// <summary>Scrolls to the end of the list (the scrollbar reads 0) and lets a frame pass.</summary>
    public void ScrollToEnd()
    {
        Scroll.VerticalNormalizedPosition = 0;
        Step();
    }

    public void ScrollToTop()
    {
        Scroll.VerticalNormalizedPosition = 1;
        Step();
    }

    public void Step(int frames = 1) => f.Step(frames);

    public void StepSeconds(float seconds) => f.StepSeconds(seconds);

    public void StepUntil(Func<bool> done) => f.StepUntil(done);

    public void Dispose()
    {
        // The order matters: the manager and its services stop first, then the real backend
        // closes, and only then is the folder with its database deleted.
        f.Dispose(); // disposes the backend through the services
        Local.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary area; harmless.
        }
    }

    private void Post(int score) =>
        Call<UpdatePlayerStatisticsResult>(done => Local.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = Constants.LeaderboardName, Value = score }] }, done, Fail));

    /// <summary>
    /// Turns a callback call into a blocking one by stepping frames until the success callback has
    /// run. The caller passes Fail for errors, so a refused request fails the test with the
    /// backend's message.
    /// </summary>
    private void Call<T>(Action<Action<T>> call)
    {
        bool done = false;
        call(_ => done = true);
        StepUntil(() => done);
    }

    private static void Fail(PlayFabError e) => Assert.Fail(e.ErrorMessage);

    private sealed class NamePrompt : ISocialPrompt
    {
        public string Name { get; set; } = "";

        /// <summary>
        /// Answers at once with whatever Name holds, so Name must be set before the login starts.
        /// </summary>
        public void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer) => answer(Name);

        public void ConfirmShare(SharePreview preview, Action<bool> answer) => answer(true);
    }
}

/// <summary>The local network, with its Graph queries recorded and, while <see cref="HoldGraph"/>, their answers held.</summary>
public sealed class RecordingSocial(LocalSocialNetwork inner) : ISocialNetwork
{
    private readonly List<Action> held = new();

    public List<string> Queries { get; } = new();

    public bool HoldGraph { get; set; }

    public bool IsInitialized => inner.IsInitialized;

    public bool IsLoggedIn => inner.IsLoggedIn;

    public AccessToken? CurrentAccessToken => inner.CurrentAccessToken;

    public void Init(Action onInitComplete) => inner.Init(onInitComplete);

    public void ActivateApp() => inner.ActivateApp();

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLogin> callback) => inner.LogInWithReadPermissions(permissions, callback);

    public bool LoginDeclined => inner.LoginDeclined;

    public void AskAgain() => inner.AskAgain();

    public void GraphGet(string query, Action<GraphResult> callback)
    {
        // Recorded when asked, so a query counts even while its answer is held or if it never
        // comes.
        Queries.Add(query);
        inner.GraphGet(query, r =>
        {
            // The flag is read when the answer arrives, not when the question is put. A query sent
            // before HoldGraph was set is therefore held too if its answer comes later.
            if (HoldGraph) held.Add(() => callback(r));
            else callback(r);
        });
    }

    /// <summary>Delivers every held answer now, in order.</summary>
    public int ReleaseGraph()
    {
        // The list is copied and cleared, and holding is switched off, before any callback runs. A
        // callback that sends a new query then neither changes the list being walked nor has its
        // own answer held.
        var answers = held.ToList();
        held.Clear();
        HoldGraph = false;
        foreach (var a in answers) a();
        return answers.Count;
    }

    public void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<ShareResult> callback) =>
        inner.ShareLink(contentUrl, contentTitle, contentDescription, photoUrl, callback);

    public void DownloadPicture(string url, Action<Engine.Texture2D?> callback) => inner.DownloadPicture(url, callback);

    public void LogOut() => inner.LogOut();
}

/// <summary>The local backend, with the leaderboard pages asked for recorded and, while <see cref="HoldPages"/>, held.</summary>
public sealed class RecordingBackend(LocalGameBackend inner) : IGameBackend, IDisposable
{
    private readonly List<Action> held = new();

    public List<(bool Friends, int Start, int? Max)> Pages { get; } = new();

    public bool HoldPages { get; set; }

    /// <summary>Pages asked for whose answers have not been delivered.</summary>
    public int Pending { get; private set; }

    public string TitleId
    {
        get => inner.TitleId;
        set => inner.TitleId = value;
    }

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<BackendLogin>? onSuccess, Action<PlayFabError>? onError) => inner.LoginWithFacebook(request, onSuccess, onError);

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<BackendLogin>? onSuccess, Action<PlayFabError>? onError) => inner.LoginWithAndroidDeviceID(request, onSuccess, onError);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<PlayFabError>? onError) => inner.UpdateUserTitleDisplayName(request, onSuccess, onError);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onSuccess, Action<PlayFabError>? onError) => inner.UpdatePlayerStatistics(request, onSuccess, onError);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError)
    {
        // Start and size are noted before the call is passed on, in the order of asking, which is
        // what the paging tests compare.
        Pages.Add((false, request.StartPosition, request.MaxResultsCount));
        inner.GetLeaderboard(request, Deliver(onSuccess), onError);
    }

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError)
    {
        Pages.Add((true, request.StartPosition, request.MaxResultsCount));
        inner.GetFriendLeaderboard(request, Deliver(onSuccess), onError);
    }

    public void AndroidDevicePushNotificationRegistration(AndroidDevicePushNotificationRegistrationRequest request, Action<AndroidDevicePushNotificationRegistrationResult>? onSuccess, Action<PlayFabError>? onError) =>
        inner.AndroidDevicePushNotificationRegistration(request, onSuccess, onError);

    public void ReleasePages()
    {
        // Works as ReleaseGraph does: copy, clear and stop holding first, so that a page asked for
        // by one of these callbacks is delivered normally.
        var answers = held.ToList();
        held.Clear();
        HoldPages = false;
        foreach (var a in answers) a();
    }

    // The fixture disposes the real backend itself.
    public void Dispose()
    {
    }

    private Action<GetLeaderboardResult> Deliver(Action<GetLeaderboardResult>? onSuccess)
    {
        // Counted while the arguments are being built, so before the inner backend gets the
        // request. Even an immediate answer finds the count already raised.
        Pending++;
        return r =>
        {
            void Hand()
            {
                // Lowered before the callback, so one that asks for the next page moves the count
                // from 1 to 0 and back to 1 rather than to 2.
                Pending--;
                onSuccess?.Invoke(r);
            }
            // Decided on arrival, like the Graph answers; a held page keeps Pending above zero
            // until it is released.
            if (HoldPages) held.Add(Hand);
            else Hand();
        };
    }
}
