using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>
/// A pale sun far behind the tower, at the same place in the picture however high the tower climbs. It is made
/// once and kept across the scene's reloads (so it never blinks between rounds), and it faces and follows
/// whichever main camera the current load has.
/// </summary>
public sealed class SkySun : Component
{
    /// <summary>How far in front of the camera it stands, and how far up and to the right in the picture.</summary>
    public static readonly Vector3 Offset = new(80, 110, 430);

    public static SkySun? Instance { get; private set; }

#pragma warning disable IDE1006 // scene reference
    public LookAtCamera? look;
#pragma warning restore IDE1006

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var t = cam.Transform;
        Transform.Position = t.Position + t.Right * Offset.X + t.Up * Offset.Y + t.Forward * Offset.Z;
        // A reload brings a new camera: the billboard turns to that one.
        if (look != null && look.lookAtCamera != cam) look.lookAtCamera = cam;
    }

    /// <summary>Builds the sun unless an earlier load already did: a scene that reloads must not add one each time.</summary>
    public static void BuildOnce(World world)
    {
        if (Component.IsAlive(Instance)) return;
        var sun = world.Create("SkySun");
        sun.AddComponent<DontDestroy>();
        var skySun = sun.AddComponent<SkySun>();
        var face = new SceneObject("Face", sun.Transform);
        skySun.look = face.AddComponent<LookAtCamera>();
        var disc = new SceneObject("Disc", face.Transform);
        disc.Transform.LocalRotation = Rotations.Euler(0, 180, 0); // the quad faces −z; the billboard turns +z to the camera
        var r = disc.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Quad(new Vector2(70, 70));
        r.SharedMaterial = new Material(new Color(1f, 0.96f, 0.8f, 0.9f), TextureGen.SoftDot(64, Color.White, 0.55f)) { Name = "sun", Lit = false, Transparent = true };
        r.CastShadows = false;
    }

    internal static void ResetStatics() => Instance = null;
}
