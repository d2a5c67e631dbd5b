/*
 * Runs the social network client against a real ServerHost, with scripted prompts in place of a
 * player. Each network gets a folder, which keeps its login between launches, and a device id; a
 * second network on the same folder plays the next launch, and one on another folder plays another
 * machine. Calls answer through callbacks, which Init, Await and Step wait for by stepping the
 * World. Some tests also hand the social token to a RemoteGameBackend on the same server, to see
 * whether it is accepted.
 */
using Engine;
using Kits.Backend;
using Kits.Social;
using Zephra.Contracts;
using SocialLogin = Kits.Social.LoginResult;

namespace Server.Tests;

/// <summary>The server's social network as the game uses it: asked once and remembered, names of other players, tokens the backend trusts.</summary>
[Collection(EngineWorld.Name)]
public sealed class RemoteSocialNetworkTests : IAsyncLifetime
{
    private readonly World world = new();
    private readonly string folderA = Directory.CreateTempSubdirectory("zephra-social-a-").FullName;
    private readonly string folderB = Directory.CreateTempSubdirectory("zephra-social-b-").FullName;
    private ServerHost server = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case and awaits this before the test
    /// body, so each case has its own server and folders, and the server field is set by the time a
    /// test uses it.
    /// </summary>
    public async Task InitializeAsync()
    {
        Log.WriteToConsole = false;
        server = await ServerHost.Start();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        world.Dispose();
        foreach (var f in new[] { folderA, folderB }) Directory.Delete(f, recursive: true);
    }

    [Fact]
    public void ALoginIsAskedOnceRememberedAcrossLaunchesAndGoneAtLogout()
    {
        var prompt = new NamePrompt("Ada");
        var first = Network(folderA, prompt, "device-a");
        Init(first);
        var login = Await<SocialLogin>(done => first.LogInWithReadPermissions(["public_profile"], done));
        Assert.Equal("", login.Error);
        // The raw result is text that may be shown or logged, so the token must not appear in it.
        Assert.DoesNotContain(login.AccessToken!.TokenString, login.RawResult, StringComparison.Ordinal);
        Assert.Equal(1, prompt.Asked);
        // The first network is closed before the next one opens the same folder, so the second can
        // only know the login from what was saved there.
        first.Dispose();

        // The next launch is logged in at start, as the same user, without a question.
        var again = Network(folderA, prompt, "device-a");
        Init(again);
        Assert.True(again.IsLoggedIn);
        Assert.Equal(login.AccessToken.UserId, again.CurrentAccessToken!.UserId);
        Assert.Equal(1, prompt.Asked);
        Assert.Equal("Ada", Await<GraphResult>(done => again.GraphGet("/me", done)).ResultDictionary["name"]);

        // The token is copied before the logout, since afterwards the network no longer offers it
        // and the test still has to try it on the backend.
        var token = again.CurrentAccessToken.TokenString;
        again.LogOut();
        // A third launch on the same folder shows that the logout also removed the saved login,
        // not only the one in memory.
        var third = Network(folderA, prompt, "device-a");
        Init(third);
        Assert.False(third.IsLoggedIn);
        // The token dies with the logout (the revoke goes out in the background): soon the backend no longer takes it.
        Backend(out var backend);
        Answer refused = new();
        // Early attempts may still succeed while the revoke is on its way. Up to 50 logins are
        // tried, 20 ms apart, until one is refused.
        for (int attempt = 0; attempt < 50 && refused.Error == null; attempt++)
        {
            refused = new Answer();
            // The callbacks capture this variable, which is new in each round, so an answer is
            // written to the object of its own attempt even though refused is assigned again
            // later.
            var asked = refused;
            backend.LoginWithFacebook(new() { AccessToken = token, CreateAccount = true }, r => asked.Login = r, e => asked.Error = e);
            Step(() => asked.Login != null || asked.Error != null);
            if (refused.Error == null) Thread.Sleep(20);
        }
        Assert.Equal(PlayFabErrorCode.InvalidFacebookToken, refused.Error!.Error);
        // Closed only now, because this network sends the revoke in the background and the loop
        // above depends on it getting through.
        again.Dispose();
        third.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void NotNowHoldsForTheSessionUntilThePlayerAsksToLogIn()
    {
        var prompt = new NamePrompt(null);
        var network = Network(folderA, prompt, "device-a");
        Init(network);
        // All three logins come back cancelled, but only the first one asks the player; the later
        // two are answered from the remembered refusal.
        for (int i = 0; i < 3; i++)
            Assert.True(Await<SocialLogin>(done => network.LogInWithReadPermissions(["public_profile"], done)).Cancelled);
        Assert.Equal((1, true), (prompt.Asked, network.LoginDeclined));

        // Lifts the remembered refusal, so the next login asks again and the count goes from 1 to
        // 2.
        network.AskAgain();
        Assert.True(Await<SocialLogin>(done => network.LogInWithReadPermissions(["public_profile"], done)).Cancelled);
        Assert.Equal(2, prompt.Asked);
        network.Dispose();
    }

    [Fact]
    public void PlayersOnOtherMachinesAreLookedUpByTheIdTheBackendStores()
    {
        var ada = Network(folderA, new NamePrompt("Ada"), "device-a");
        var bob = Network(folderB, new NamePrompt("Bob"), "device-b");
        Init(ada);
        Init(bob);
        var adaLogin = Await<SocialLogin>(done => ada.LogInWithReadPermissions(["public_profile"], done));
        Await<SocialLogin>(done => bob.LogInWithReadPermissions(["public_profile"], done));

        // What the leaderboard screen does for another player's row: the name, then the picture.
        var id = adaLogin.AccessToken!.UserId;
        Assert.Equal("Ada", Await<GraphResult>(done => bob.GraphGet("/" + id, done)).ResultDictionary["name"]);
        // The size asked for in the query must be the size of the texture that comes back.
        var picture = Await<GraphResult>(done => bob.GraphGet($"/{id}/picture?type=square&height=100&width=100", done));
        Assert.Equal((100, 100), (picture.Texture!.Width, picture.Texture.Height));
        // An id that belongs to no account must give an error with this code and not an empty
        // result.
        Assert.StartsWith("(#803)", Await<GraphResult>(done => bob.GraphGet("/1234567890123456", done)).Error, StringComparison.Ordinal);

        // The backend takes the server's own tokens, and names the account by the social id.
        var state = Backend(out var backend);
        backend.LoginWithFacebook(new() { AccessToken = adaLogin.AccessToken.TokenString, CreateAccount = true }, r => state.Login = r, e => state.Error = e);
        Step(() => state.Login != null || state.Error != null);
        Assert.Null(state.Error);
        ada.Dispose();
        bob.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void ANameAnotherPlayerShowsIsAskedAgainWithTheReason()
    {
        var ada = Network(folderA, new NamePrompt("Ada Lovelace"), "device-a");
        Init(ada);
        Assert.Equal("", Await<SocialLogin>(done => ada.LogInWithReadPermissions(["public_profile"], done)).Error);

        // Another device asks for the same look; the player sees why and types another name, then gives up on a third.
        var prompt = new NamePrompt("ada lovelace", "Ada L.");
        // The prompt types "ada lovelace", which differs from the taken name only in case and is
        // refused, and then "Ada L.", which is accepted. One refusal is recorded, with the text
        // the player would see.
        var other = Network(folderB, prompt, "device-b");
        Init(other);
        var login = Await<SocialLogin>(done => other.LogInWithReadPermissions(["public_profile"], done));
        Assert.Equal("", login.Error);
        Assert.Equal([("ada lovelace", "This name is already taken by another player; choose another.")], prompt.Refusals);
        Assert.Equal("Ada L.", Await<GraphResult>(done => other.GraphGet("/me", done)).ResultDictionary["name"]);
        other.LogOut();

        // The folder lies inside folderB, so DisposeAsync removes it too, but it is separate so
        // that no saved login is found. The name ends in a zero-width space, which looks like "Ada
        // L." on screen. This prompt has no second name, so it declines when asked again, and the
        // login ends with the reason for the refusal.
        var third = Network(Directory.CreateDirectory(Path.Combine(folderB, "third")).FullName, new NamePrompt("Ada L.\u200B"), "device-c");
        Init(third);
        var refused = Await<SocialLogin>(done => third.LogInWithReadPermissions(["public_profile"], done));
        Assert.Equal("The social network could not log in: The name must not hold control, formatting or invisible characters.", refused.Error);
        Assert.False(third.IsLoggedIn);
        ada.Dispose();
        other.Dispose();
        third.Dispose();
    }

    [Theory]
    [InlineData("""{ "social": { "login": "cancel" } }""", true, "")]
    [InlineData("""{ "social": { "login": "fail" } }""", false, "Login failed (kits.json).")]
    public void KitsJsonSwitchesWorkAsForTheLocalNetwork(string kits, bool cancelled, string error)
    {
        // The switch file is written before Network creates the KitSwitches for this folder. Both
        // settings decide the login without asking the player, hence the count of 0 below.
        File.WriteAllText(Path.Combine(folderA, "kits.json"), kits);
        var prompt = new NamePrompt("Ada");
        var network = Network(folderA, prompt, "device-a");
        Init(network);
        var login = Await<SocialLogin>(done => network.LogInWithReadPermissions(["public_profile"], done));
        Assert.Equal((cancelled, error), (login.Cancelled, login.Error));
        Assert.Equal(0, prompt.Asked);
        network.Dispose();
    }

    /// <summary>
    /// The device id is passed in so that one test process can act as several devices.
    /// </summary>
    private RemoteSocialNetwork Network(string folder, ISocialPrompt prompt, string device) => new(server.BaseUrl, new Kits.KitSwitches(folder), prompt, deviceId: device);

    private sealed class Answer
    {
        /// <summary>
        /// The full name is needed because both Kits.Social and Zephra.Contracts have a
        /// LoginResult.
        /// </summary>
        public Zephra.Contracts.LoginResult? Login;
        public PlayFabError? Error;
    }

    /// <summary>
    /// Returns an empty Answer for the caller's callbacks to fill: a call is finished once either
    /// field is set. The caller disposes the backend.
    /// </summary>
    private Answer Backend(out RemoteGameBackend backend)
    {
        backend = new RemoteGameBackend(server.BaseUrl, new Kits.KitSwitches(folderB)) { TitleId = "ZEPHRA" };
        return new Answer();
    }

    private void Init(ISocialNetwork network)
    {
        bool done = false;
        network.Init(() => done = true);
        Step(() => done);
    }

    /// <summary>
    /// Null means "not answered yet", hence the class constraint. The callback may also run inside
    /// the call itself, in which case Step finds the answer already there.
    /// </summary>
    private T Await<T>(Action<Action<T>> call) where T : class
    {
        T? answer = null;
        call(a => answer = a);
        Step(() => answer != null);
        return answer!;
    }

    private void Step(Func<bool> done) => Assert.True(RealTime.StepUntil(world, done), "no answer");

    /// <summary>Answers every login question with <paramref name="name"/> (null declines), and a refused name with the next of <paramref name="then"/>.</summary>
    private sealed class NamePrompt(string? name, params string?[] then) : ISocialPrompt
    {
        public int Asked { get; private set; }

        public List<(string Typed, string Refusal)> Refusals { get; } = new();

        public void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer)
        {
            Asked++;
            answer(name);
        }

        public void AskLoginAgain(IReadOnlyList<string> permissions, string typed, string refusal, Action<string?> answer)
        {
            Refusals.Add((typed, refusal));
            // The refusal is added first, so the count is the number of this question: the first
            // refusal takes then[0], and once the names run out the answer is null, which
            // declines.
            answer(Refusals.Count <= then.Length ? then[Refusals.Count - 1] : null);
        }

        public void ConfirmShare(SharePreview preview, Action<bool> answer) => answer(true);
    }
}
