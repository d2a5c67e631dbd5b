using System.Numerics;
using Engine;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.gameplay;

/// <summary>
/// A small stand for landings: the round's managers, a crane without rope or hook (so it hangs no blocks of its
/// own), a kinematic block tagged "Player" as the stand, and real blocks from the roster that the test places at a
/// chosen x above the tower's top and releases with a tap. Sounds go through a headless backend.
/// </summary>
public sealed class TowerFixture : IDisposable
{
    /// <summary>Gap between a released block's bottom and the top it falls onto.</summary>
    private const float DropGap = 1.5f;

    public TowerFixture()
    {
        H.World.AddSystem(new AudioSystem(Audio));
        Managers = Progress.Build(H);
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
        H.Step();
    }

    public GameHarness H { get; } = new();

    public HeadlessAudioBackend Audio { get; } = new();

    public Progress.Managers Managers { get; }

    public GameManager Gm { get; private set; } = null!;

    public PlayerController Crane { get; private set; } = null!;

    public SoundManager Sounds { get; private set; } = null!;

    public SceneObject Stand { get; private set; } = null!;

    /// <summary>The block the next one falls onto: the stand, then the last block that landed.</summary>
    public SceneObject Top { get; private set; }

    /// <summary>A block from the first character, grown <paramref name="x"/> to the side of the top and ready to drop.</summary>
    public CubeController Hang(float x)
    {
        var top = Top.Transform.Position;
        var block = SceneObject.Instantiate(Roster.Templates[0], new Vector3(top.X + x, top.Y + 6 + DropGap, 0), Quaternion.Identity);
        var cube = block.GetComponent<CubeController>()!;
        cube.Enabled = true;
        block.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeRotation;
        H.StepUntil(() => PlayerController.CanDrop, 2);
        return cube;
    }

    /// <summary>Releases a block <paramref name="x"/> to the side of the top and steps until its first contact has been judged.</summary>
    public CubeController Drop(float x)
    {
        PlayerController.CanDrop = false;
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
        H.StepSeconds(0.3f); // the rig's rise
        Top = cube.SceneObject;
        return cube;
    }

    /// <summary>Effects started so far, by slot.</summary>
    public int Played(Sound slot) => Audio.History.Count(p => p.Clip == slot.clip);

    public void Dispose() => H.Dispose();
}
