/*
 * Takes the manager through two accounts on one LocalSocialNetwork and LocalGameBackend, without
 * recorders or a panel. Ada and Bob log in, post a score and log out in turn; Ada then logs in
 * again and reads the global and the friends board. Answers need frames to arrive, so each step
 * waits on the fixture before the next begins.
 */
using Kits.Backend;
using Kits.Social;
using Marlow;
using Zephra.Contracts;

namespace Game.Tests.Social;

/// <summary>The manager over the local kits: two accounts of one machine post scores and see each other.</summary>
public sealed class LocalKitsLeaderboardTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zephra-social-").FullName;
    private readonly NamePrompt prompt = new();

    public void Dispose()
    {
        // Runs after the test's own fixture has been disposed, and clears the static services
        // before the folder is deleted.
        Services.Reset();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary area; harmless.
        }
    }

    [Fact]
    public void Two_local_accounts_share_the_global_and_friends_boards()
    {
        var switches = new Kits.KitSwitches(folder);
        var social = new LocalSocialNetwork(switches, prompt);
        var backend = new LocalGameBackend(switches, social) { Region = () => "KR" };
        using var f = new SocialFixture(social, backend);
        f.Manager.InitFacebook();
        f.StepUntil(() => social.IsInitialized);

        var ids = new List<string>();
        foreach (var (name, score) in new[] { ("Ada", 120), ("Bob", 340) })
        {
            prompt.Name = name;
            f.Manager.LogOnFacebook(null, null);
            // The name has to match the current account, so that Bob's turn cannot go on with what
            // Ada's login left behind.
            f.StepUntil(() => f.Manager.IsLoggedOnPlayFab && f.Manager.FacebookUserName == name && f.Manager.FacebookUserPictureSprite != null);
            f.StepSeconds(0.5f); // the display name lands
            f.Manager.UpdateStat(Constants.LeaderboardName, score, null);
            f.StepSeconds(0.5f);
            // Kept before the logout, while the manager still holds this account's id.
            ids.Add(f.Manager.FacebookUserId);
            f.Manager.LogOutFacebook();
        }

        prompt.Name = "Ada";
        f.Manager.LogOnFacebook(null, null);
        f.StepUntil(() => f.Manager.IsLoggedOnPlayFab);
        foreach (bool friends in new[] { false, true })
        {
            // Fresh for each board, so the wait cannot be met by the page of the board before.
            GetLeaderboardResult? page = null;
            f.Manager.GetLeaderboard(Constants.LeaderboardName, friends, 10, r => page = r, 0);
            f.StepUntil(() => page != null);
            // Bob's 340 beats Ada's 120, so the second id comes first. DisplayName carries the
            // user id, not "Ada" or "Bob".
            Assert.Equal([ids[1], ids[0]], page!.Leaderboard.Select(e => e.DisplayName));
            Assert.Equal([340, 120], page.Leaderboard.Select(e => e.StatValue));
            // The country code must lead to a flag image that exists, here built from the fixed
            // region.
            Assert.All(page.Leaderboard, e => Assert.NotNull(FlagImages.Load("Flag/" + e.Profile!.Locations[0].CountryCode)));
        }
        Assert.Equal(0, f.Capture.Errors);
        Assert.Equal(3, prompt.Asked); // a logout forgets the login, so every login after one asks again
    }

    private sealed class NamePrompt : ISocialPrompt
    {
        public string Name { get; set; } = "";

        public int Asked { get; private set; }

        public void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer)
        {
            // Counted per question, so a login that reused an earlier answer would show as a lower
            // total.
            Asked++;
            answer(Name);
        }

        public void ConfirmShare(SharePreview preview, Action<bool> answer) => answer(true);
    }
}
