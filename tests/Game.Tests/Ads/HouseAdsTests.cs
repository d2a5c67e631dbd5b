using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Kits.Ads;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Ads;

/// <summary>The house ads in the real scene, on a video network that draws its card as in the window.</summary>
public sealed class HouseAdsTests : IDisposable
{
    private readonly SceneRun run = new(load: false);

    public HouseAdsTests()
    {
        Services.Use(videoNetwork: new LocalVideoAdNetwork(Services.Switches));
        HouseAds.Install(answerAtOnce: false);
        run.LoadLobby();
    }

    public void Dispose() => run.Dispose();

    private GameHarness H => run.H;

    private static Character CharacterAt(int index) => CharacterManager.Instance!.characters[index].GetComponent<Character>()!;

    private static int[] NotOwned() => Enumerable.Range(0, Roster.Entries.Length).Where(i => !CharacterAt(i).IsUnlocked).ToArray();

    [Fact]
    public void The_video_on_the_revive_card_advertises_a_character_by_its_name_and_never_one_the_player_owns()
    {
        Wallet.Coins = 100;
        Assert.True(CharacterAt(3).Unlock()); // FERN, bought in the carousel
        run.DieOnce();
        H.StepUntil(() => Services.VideoNetwork.IsReady(LocalVideoAdNetwork.RewardedPlacement), 10);
        H.TapOn(GameHarness.Child(Ui.Revive_UI!, AdsBuilder.ReviveVideoButton));
        H.Step(2);
        var card = ((LocalVideoAdNetwork)Services.VideoNetwork).OnScreen ?? throw new InvalidOperationException("no video on screen");
        var name = GameHarness.Child(card.SceneObject, "Name").GetComponent<Label>()!.Text;
        Assert.Equal(Roster.DisplayName(4), name); // ROSA: the first one on sale that is not owned

        // Round the roster: every name is a character's own, and the owned ones never come.
        var shown = Enumerable.Range(0, 2 * Roster.Entries.Length).Select(_ => HouseAds.Next().Name).ToHashSet();
        Assert.Equal(NotOwned().Select(Roster.DisplayName).ToHashSet(), shown);
        Assert.DoesNotContain(Roster.DisplayName(3), shown);
        Assert.DoesNotContain(shown, n => n.StartsWith("BLOCK", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_who_owns_every_character_sees_the_games_own_card()
    {
        Wallet.Coins = 100_000;
        foreach (int i in NotOwned()) Assert.True(CharacterAt(i).Unlock());
        Assert.Empty(NotOwned());
        Assert.All(Enumerable.Range(0, 3), _ => Assert.Same(HouseAds.AllOwned, HouseAds.Next()));
    }
}
