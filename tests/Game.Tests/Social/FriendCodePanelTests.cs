/*
 * Checks the friend code row of the login menu in two setups: with a RemoteGameBackend whose HTTP
 * calls end in FakeServer, and with a ScriptedGameBackend, where the row must be hidden. Each test
 * calls Open first, which builds the fixture and the menu and logs in; the look-ups for the row,
 * its field and its button read the menu that Open leaves behind. FakeServer answers by route and
 * keeps the friend codes it was sent, so a test can check both what the player reads and what went
 * over the wire.
 */
using System.Net;
using System.Text;
using Engine;
using Engine.UI;
using Kits.Backend;
using Kits.Social;
using Marlow;
using Zephra.Contracts;

namespace Game.Tests.Social;

/// <summary>The login menu's friend code row, with the backend kit talking to a server that a test plays.</summary>
public sealed class FriendCodePanelTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zephra-friends-").FullName;
    private readonly FakeServer server = new();
    private SocialFixture f = null!;
    private MainMenu menu = null!;

    public FriendCodePanelTests() => App.Configure(folder);

    public void Dispose()
    {
        // The fixture goes first, while its folder still exists. App is then pointed at another
        // folder, because its configuration is static and would otherwise name a deleted one.
        f.Dispose();
        App.Configure(Path.Combine(Path.GetTempPath(), "zephra-tests", "after-friends"));
        Directory.Delete(folder, recursive: true);
    }

    private SceneObject Row => Find("FriendCodeText").Transform.Parent!.SceneObject;

    /// <summary>
    /// Inactive objects are searched too, since the embedded backend test has to reach the row
    /// while it is hidden.
    /// </summary>
    private Label Find(string name) => menu.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.Name == name);

    private TextField Field => Row.GetComponentInChildren<TextField>(includeInactive: true)!;

    private Button Add => Row.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == "AddFriendBtn");

    private void Open(IGameBackend backend)
    {
        var social = new ScriptedSocialNetwork { IsInitialized = true };
        // The server names the new friend "u-bob"; this entry is what lets the menu's message say
        // "Bob".
        social.Names["u-bob"] = "Bob";
        f = new SocialFixture(social, backend);
        f.World.Build(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            menu = LoginMenuScene.BuildMenu(canvas.Transform);
        });
        f.Step();
        menu.LoginWithFacebook();
        f.WaitFor(() => f.Manager.IsLoggedOnPlayFab);
        f.Step(2);
    }

    [Fact]
    public void On_a_server_the_player_sees_their_code_and_adds_a_friend_by_theirs()
    {
        Open(new RemoteGameBackend(new Uri("http://server.invalid/"), new Kits.KitSwitches(folder), server));
        Assert.True(Row.ActiveInHierarchy);
        Assert.Equal("YOUR FRIEND CODE  ABCD-EFGH", Find("FriendCodeText").Text);

        Field.Text = "zzzz-zzzz";
        Add.OnClick.Invoke();
        f.WaitFor(() => Find("FriendMessageText").Text == "No player has this friend code.");

        Field.Text = " bcde fghj ";
        Add.OnClick.Invoke();
        f.WaitFor(() => Find("FriendMessageText").Text == "Bob is your friend now.");
        Assert.Equal("", Field.Text);
        // Sorted, so the order of typing does not matter. The quotes are part of the raw JSON, and
        // the second code has lost its outer spaces but kept the inner one: normalising the rest
        // is left to the server.
        Assert.Equal(["\"bcde fghj\"", "\"zzzz-zzzz\""], server.TypedCodes.Order());
    }

    [Fact]
    public void On_the_embedded_backend_there_is_no_friend_code_row()
    {
        Open(new ScriptedGameBackend());
        Assert.False(Row.ActiveSelf);
    }

    /// <summary>Answers the calls the login menu makes as zephra-server would.</summary>
    private sealed class FakeServer : HttpMessageHandler
    {
        public List<string> TypedCodes { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            if (path == BackendRoutes.SocialLogin)
                return Json(200, """{"playFabId":"ME01","newlyCreated":true,"sessionTicket":"t","ticketExpiresAt":"2030-01-01T00:00:00Z","friendCode":"ABCD-EFGH"}""");
            if (path == BackendRoutes.DisplayName) return Json(200, """{"displayName":"u-me"}""");
            if (path == BackendRoutes.Friends)
            {
                // Takes what follows the first colon and drops the closing brace, without parsing:
                // a body of the form {"x":"bcde fghj"} gives "bcde fghj" with its quotes. This
                // holds only while the body is an object with a single property.
                var code = body[(body.IndexOf(':') + 1)..].TrimEnd('}');
                TypedCodes.Add(code);
                return code.Contains("zzzz", StringComparison.Ordinal)
                    ? Json(404, """{"error":"AccountNotFound","httpCode":404,"errorMessage":"No player has this friend code."}""")
                    : Json(200, """{"playFabId":"BOB01","displayName":"u-bob"}""");
            }
            // Any other route gets an empty board, so further calls succeed without adding rows.
            return Json(200, """{"leaderboard":[]}""");
        }

        private static HttpResponseMessage Json(int status, string json) =>
            new((HttpStatusCode)status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
    }
}
