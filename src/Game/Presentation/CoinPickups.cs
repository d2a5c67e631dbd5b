using System.Numerics;
using Engine;
using Engine.Animation;

namespace Marlow;

/// <summary>
/// A perfect landing's coin made visible: a gold coin appears beside the storey that landed, spins and bobs for a
/// moment, then (by an event of its own clip) shoots up and is put away under the wallet. The coins put away
/// earlier are cleared when the next one comes, so they never pile up.
/// </summary>
public sealed class CoinPickups : Component
{
    /// <summary>Seconds a coin bobs before it goes up.</summary>
    public const float ShowTime = 0.7f;

#pragma warning disable IDE1006 // scene reference
    public SceneObject? coin;
#pragma warning restore IDE1006

    protected override void OnEnable() => CubeController.Judged += CubeController_Judged;

    protected override void OnDisable() => CubeController.Judged -= CubeController_Judged;

    private void CubeController_Judged(CubeController block, Landing landing)
    {
        if (landing != Landing.Perfect || coin == null) return;
        ClearPutAway();
        float h = PlayerController.height;
        var p = block.Transform.Position;
        SceneObject.Instantiate(coin, new Vector3(p.X - 0.9f * h, p.Y + 0.6f * h, p.Z - 1f), Quaternion.Identity);
    }

    /// <summary>Removes the coins waiting, put away, under the wallet.</summary>
    private static void ClearPutAway()
    {
        var wallet = CoinManager.Instance;
        if (wallet == null) return;
        var t = wallet.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf && child.GetComponent<CoinController>() != null) SceneObject.Destroy(child);
        }
    }

    /// <summary>The coin's template: a gold disc facing the camera, spinning and bobbing, its clip sending it away.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("CoinPickup");
        root.AddComponent<CoinController>();
        // It is for the eye only: no block may hit it on its way up.
        root.AddComponent<BoxCollider>().Enabled = false;
        root.AddComponent<ClipPlayer>().AddClip(new AnimationClip("Collect").Event<CoinController>(ShowTime, static c => c.GoUp(), nameof(CoinController.GoUp)));
        var face = SceneObject.CreateTemplate("Face", root.Transform);
        face.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        var r = face.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Cylinder(1.3f, 0.35f, 28);
        r.SharedMaterial = new Material(Color.FromHex("#ffc53d")) { Name = "coin" };
        r.CastShadows = false;
        return root;
    }

    public static CoinPickups Build(World world)
    {
        var pickups = world.Create("CoinPickups").AddComponent<CoinPickups>();
        pickups.coin = CreateTemplate();
        return pickups;
    }
}
