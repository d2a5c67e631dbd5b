using System.Numerics;
using Engine;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Gameplay;

/// <summary>The settled storeys of a tall tower held as one piece play exactly as the storeys they stand for.</summary>
public sealed class SettledTowerTests
{
    private const int Storeys = 32;

    /// <summary>
    /// A round of the real scene: a straight stack of <see cref="Storeys"/> built with every storey in play, then
    /// (with <paramref name="hold"/>) the settled ones taken into the piece while the tower sways for six seconds.
    /// Returns every block's place then.
    /// </summary>
    private static Vector3[] StackAndSway(SceneRun run, bool hold)
    {
        SettledTower.HoldsSettled = false;
        run.StartRound();
        using (new StillCrane(Gm))
        {
            for (int guard = 0; Crane.CubeNumber < Storeys && guard < 4000; guard++)
            {
                if (PlayerController.CanDrop) run.Tap();
                else run.H.Step();
            }
            run.WaitForHanging();
        }
        Assert.Equal((Storeys, 3), (Crane.CubeNumber, PlayerController.life));
        SettledTower.HoldsSettled = hold;
        run.H.StepSeconds(6);
        return run.H.World.FindAll<CubeController>().Where(c => c.Enabled).Select(c => c.Transform.Position).ToArray();
    }

    [Fact]
    public void The_held_storeys_of_a_swaying_tower_stay_where_the_storeys_in_play_would_be()
    {
        Vector3[] whole, held;
        using (var run = new SceneRun(seed: 3)) whole = StackAndSway(run, hold: false);
        using (var run = new SceneRun(seed: 3))
        {
            held = StackAndSway(run, hold: true);
            // All but the storeys at the foot and the top ones in play, and what the camera has shown with its margin.
            Assert.InRange(Crane.Settled.Held, Storeys - 1 - SettledTower.GroundStoreys - 16, Storeys - 1 - SettledTower.GroundStoreys - SettledTower.MinimumInPlay);
            Assert.Equal(Storeys - SettledTower.GroundStoreys - Crane.Settled.Held, Crane.Settled.InPlay.Count + 1);
            // The camera's walk up the tower from the held part's top finds the top the whole walk finds.
            Assert.NotNull(Crane.Settled.HeldTop);
            Assert.Same(TowerView.Top(Crane.character), TowerView.Top(Crane.character, Crane.Settled.HeldTop));
        }

        Assert.Equal(whole.Length, held.Length);
        // The held storeys' places are composed from the foot in one step rather than storey by storey: the same to
        // the last few bits of a float.
        for (int i = 0; i < whole.Length; i++)
            Assert.True(Vector3.Distance(whole[i], held[i]) < 1e-3f, $"block {i}: {whole[i]} against {held[i]}");
    }

    [Fact]
    public void Storeys_come_back_in_play_as_the_tower_loses_its_top_storeys()
    {
        using var run = new SceneRun(seed: 3);
        StackAndSway(run, hold: true);
        int heldTall = Crane.Settled.Held;
        var chain = Crane.Settled.InPlay;

        // The joint under the sixth storey from the top goes, as when it breaks: storeys above it break away, one of
        // them landing among the storeys at the foot (where a block whose support went before it lands).
        SceneObject.DestroyImmediate(chain[^6].GetComponent<FixedJoint>()!);
        run.H.StepSeconds(8);

        Assert.True(Crane.CubeNumber < Storeys, "nothing broke away");
        Assert.Equal(Crane.CubeNumber - 1, Scores.Score); // one point back for each storey that broke away
        Assert.True(Crane.Settled.Held < heldTall, $"{Crane.Settled.Held} held after, {heldTall} before");
        Assert.True(Crane.Settled.InPlay.Count >= SettledTower.MinimumInPlay);
        Assert.DoesNotContain(run.H.Lines.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_moving_block_that_comes_near_the_held_storeys_finds_them_in_play_before_the_next_step()
    {
        using var run = new SceneRun(seed: 3);
        StackAndSway(run, hold: true);
        var held = run.H.World.FindAll<CubeController>().Where(c => c.Transform.IsFrozen).ToList();
        var target = held[held.Count / 2];
        var block = run.WaitForHanging();
        run.Tap();
        Assert.False(block.isNewCube);

        // As a rule might throw it there: beside a held storey, in its way.
        block.Transform.Position = target.Transform.Position + target.Transform.Right * 7f;
        run.H.Step();

        Assert.False(target.Transform.IsFrozen);
        Assert.True(target.cubeRigid!.IsSimulated);
        Assert.All(held.SkipWhile(c => c != target), c => Assert.False(c.Transform.IsFrozen));
        Assert.True(held[0].Transform.IsFrozen, "the storeys well below it stay held");
    }
}
