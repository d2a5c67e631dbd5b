using System.Numerics;
using Engine;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.Gameplay;

/// <summary>
/// A small stand for landings: the round's managers, a crane with a hook but no rope (so it does not swing), a
/// kinematic block tagged "Player" as the stand, and the crane's own blocks, which the test hangs by moving the hook
/// to a chosen x above the tower's top and releases with a tap. The crane hangs each block once, as in the real
/// scene, so the rules that last for one hanging block (at most three loosened) hold here too. Sounds go through a
/// headless backend.
/// </summary>
public sealed class TowerFixture : IDisposable
{
    /// <summary>Gap between a released block's bottom and the top it falls onto.</summary>
    private const float DropGap = 1.5f;

    public TowerFixture()
    {
        H.World.Audio.UseBackend(Audio);
        Managers = Progress.Build(H);
        Managers.Roster.characters = new List<SceneObject>(Roster.Templates); // the blocks are the first character's
        Managers.Data.CheckFileExist();
        H.Build(() =>
        {
            Gm = new SceneObject("GameManager").AddComponent<GameManager>();
            Gm.life = 3;
            Crane = new SceneObject("Player").AddComponent<PlayerController>();
            Gm.playerController = Crane;
            Crane.addCoin = CoinPopup.CreateTemplate();
            Sounds = new SceneObject("SoundManager").AddComponent<SoundManager>();
            SoundLibrary.Fill(Sounds);

            Stand = new SceneObject("Stand") { Tag = "Player" };
            Stand.Transform.LocalScale = new Vector3(5, 6, 5);
            Stand.AddComponent<MeshRenderer>().Mesh = Roster.BlockMesh;
            var body = Stand.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.IsKinematic = true;
            Stand.AddComponent<BoxCollider>();
        });
        Gm.InitCall();
        H.Step();
        Gm.StartGame();
        // The round's set-up marks the next block as the base; these blocks land on the stand instead.
        PlayerController.isFirstCube = false;
        PlayerController.height = 6;
        Top = Stand;
        // The hook comes after the round's start, so the crane hangs no base block of its own.
        Hook = new SceneObject("Hook");
        Hook.Transform.Position = new Vector3(0, 6 + DropGap, 0); // never inside the stand: a block hung there would touch it
        Crane.hook = Hook;
        Gm.hookTrans = Hook.Transform;
        PlayerController.isCreateCube = true;
        H.Step();
    }

    public GameHarness H { get; } = new();

    public HeadlessAudioBackend Audio { get; } = new();

    public Progress.Managers Managers { get; }

    public GameManager Gm { get; private set; } = null!;

    public PlayerController Crane { get; private set; } = null!;

    public SoundManager Sounds { get; private set; } = null!;

    public SceneObject Stand { get; private set; } = null!;

    /// <summary>Where the crane hangs its blocks; a hanging block follows it.</summary>
    public SceneObject Hook { get; private set; } = null!;

    /// <summary>The block the next one falls onto: the stand, then the last block that landed.</summary>
    public SceneObject Top { get; private set; }

    /// <summary>The crane's next block, hung <paramref name="x"/> to the side of the top, grown and ready to drop.</summary>
    public CubeController Hang(float x)
    {
        var top = Top.Transform.Position;
        Hook.Transform.Position = new Vector3(top.X + x, top.Y + 6 + DropGap, 0);
        CubeController? cube = null;
        H.StepUntil(() => (cube = Hanging()) != null && PlayerController.CanDrop && cube.Transform.LocalScale.X >= Gm.LocalScale.X, 3);
        H.Step(); // one frame at the hook's new place
        return cube!;
    }

    /// <summary>The block at the hook, if one hangs.</summary>
    public CubeController? Hanging() => H.World.FindAll<CubeController>().FirstOrDefault(c => c.Enabled && c.isNewCube && !c.IsDestroyed);

    /// <summary>Releases a block <paramref name="x"/> to the side of the top and steps until its first contact has been judged.</summary>
    public CubeController Drop(float x)
    {
        var cube = Hang(x);
        H.Tap(new Vector2(10, 10));
        H.StepUntil(() => cube.IsDestroyed || !cube.isCollide, 2);
        return cube;
    }

    /// <summary>Drops a block at <paramref name="x"/> and, when it landed, waits until it is part of the tower.</summary>
    public CubeController Land(float x)
    {
        var cube = Drop(x);
        if (cube.IsDestroyed || cube.fail) return cube;
        H.StepUntil(() => !cube.previous && cube.GetComponent<FixedJoint>() != null, 2);
        Top = cube.SceneObject;
        // Clear of the new top before the rig's rise ends and the crane hangs the next block.
        var top = Top.Transform.Position;
        Hook.Transform.Position = new Vector3(top.X, top.Y + 6 + DropGap, 0);
        H.StepSeconds(0.3f); // the rig's rise
        return cube;
    }

    /// <summary>Effects started so far, by slot.</summary>
    public int Played(Sound slot) => Audio.History.Count(p => p.Clip == slot.clip);

    public void Dispose() => H.Dispose();
}
