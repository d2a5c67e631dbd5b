using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// Builds scene 0, "Game": the long-lived managers, the ground, the crane rig, the camera, the light, the effects
/// and templates the round copies, and the screens. Tuning values keep their defaults; only references and the
/// values left to the scene are set here.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Top of the ground platform; the base block lands on it.</summary>
    public const float GroundTop = -12f;

    public static void Build(World world)
    {
        var managers = BuildManagers();
        var gm = managers.Game;

        BuildGround();
        var crane = BuildCrane(gm);
        var camera = BuildCamera(crane);
        BuildLight();
        BuildEffects(crane);

        var ui = ScreensBuilder.Build(gm, crane, camera.GetComponent<MoveSample>()!);
        CharacterSelectionScreen.Build(ui, ScrollerStyle.Line, camera.GetComponent<Camera>());
        ui.data_manager = managers.Data;
        ui.fbandplay = managers.Social;
        ui.ads_manager = managers.Ads;

        if (Autoplay.IsOn) new SceneObject("Autoplay").AddComponent<Autoplay>();
    }

    private sealed record Managers(GameManager Game, SceneObject Data, SceneObject Social, SceneObject Ads);

    private static Managers BuildManagers()
    {
        var data = new SceneObject("DataManager");
        data.AddComponent<DataManager>();
        new SceneObject("ScoreManager").AddComponent<ScoreManager>();
        new SceneObject("CoinManager").AddComponent<CoinManager>();

        var sound = new SceneObject("SoundManager");
        var manager = sound.AddComponent<SoundManager>();
        SoundLibrary.Fill(manager);

        var roster = new SceneObject("CharacterManager").AddComponent<CharacterManager>();
        roster.characters = new List<SceneObject>(Roster.Templates);
        new SceneObject("DailyRewardController").AddComponent<DailyRewardController>();
        var ads = AdsBuilder.BuildManager();

        var social = new SceneObject("FacebookAndPlayFabManager");
        SocialScreens.Configure(social.AddComponent<FacebookAndPlayFabManager>());
        new SceneObject("PremiumFeaturesManager").AddComponent<PremiumFeaturesManager>().enablePremiumFeatures = true;
        new SceneObject("AppInfo").AddComponent<AppInfo>();
        new SceneObject("ScreenshotSharer").AddComponent<ScreenshotSharer>();

        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        return new Managers(gm, data, social, ads);
    }

    private static void BuildGround()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, GroundTop - 3, 0);
        ground.Transform.LocalScale = new Vector3(46, 6, 34);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Cube();
        r.SharedMaterial = new Material(Color.White, SceneryArt.Stone) { Name = "ground" };
        ground.AddComponent<BoxCollider>();

        // A wide lawn that fades into the distance, and a low skyline behind, so the tower stands somewhere.
        var lawn = new SceneObject("Lawn");
        lawn.Transform.Position = new Vector3(0, GroundTop - 6.2f, 60);
        lawn.Transform.LocalScale = new Vector3(400, 0.5f, 200);
        var lr = lawn.AddComponent<MeshRenderer>();
        lr.Mesh = Meshes.Cube();
        lr.SharedMaterial = new Material(Color.White, SceneryArt.Grass) { Name = "lawn" };
        lr.CastShadows = false;

        var skylineMaterial = new Material(Color.FromHex("#9bb8d9")) { Name = "skyline", Lit = false };
        var rng = new Random(11);
        for (int i = 0; i < 14; i++)
        {
            var b = new SceneObject("Skyline" + i);
            float w = 8 + rng.Next(10), hgt = 12 + rng.Next(30);
            b.Transform.Position = new Vector3(-110 + i * 17 + rng.Next(6), GroundTop - 6 + hgt / 2, 150 + rng.Next(20));
            b.Transform.LocalScale = new Vector3(w, hgt, 6);
            var br = b.AddComponent<MeshRenderer>();
            br.Mesh = Meshes.Cube();
            br.SharedMaterial = skylineMaterial;
            br.CastShadows = false;
        }
    }

    private static PlayerController BuildCrane(GameManager gm)
    {
        var rig = new SceneObject("Player");
        var crane = rig.AddComponent<PlayerController>();
        var steel = new Material(Color.FromHex("#3c3f58")) { Name = "steel" };
        var paint = new Material(Color.FromHex("#ffb703")) { Name = "crane paint" };

        // The rope pivots at its top: turning it about z swings the hook hanging at its lower end.
        const float ropeLength = 17f;
        var rope = new SceneObject("Rope", rig.Transform);
        rope.Transform.LocalPosition = new Vector3(0, 28, 0);
        MeshObject("RopeMesh", rope.Transform, new Vector3(0, -ropeLength / 2, 0), Meshes.Cylinder(0.14f, ropeLength, 10), steel);
        var hook = MeshObject("Hook", rope.Transform, new Vector3(0, -ropeLength, 0), Meshes.Box(1.6f, 0.8f, 1.6f), paint);
        var top = MeshObject("CubeOnTop", rig.Transform, new Vector3(0, 29, 0), Meshes.Box(4.2f, 1.6f, 3f), paint);

        // The clamp holds the hanging block. It rides on each block at the block's scale, so its jaws are laid
        // out in block units: at the top corners of a unit box.
        var clinch = new SceneObject("Clinch", rig.Transform);
        clinch.Transform.LocalPosition = new Vector3(0, 12, 0);
        foreach (float side in new[] { -1f, 1f })
            MeshObject("Jaw", clinch.Transform, new Vector3(side * 0.5f, 0.5f, 0), Meshes.Box(0.12f, 0.32f, 0.8f), steel);
        MeshObject("Bar", clinch.Transform, new Vector3(0, 0.66f, 0), Meshes.Box(1.12f, 0.06f, 0.3f), steel);

        crane.rope = rope;
        crane.hook = hook;
        crane.cubeOnTop = top;
        crane.Clinch = clinch;
        gm.playerController = crane;
        gm.hookTrans = hook.Transform;
        rig.SetActive(false); // shown once sign-in has finished
        return crane;
    }

    /// <summary>A drawn part of the scene: an object at a local position under <paramref name="parent"/> with a mesh and a material.</summary>
    private static SceneObject MeshObject(string name, Transform? parent, Vector3 localPosition, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    private static SceneObject BuildCamera(PlayerController crane)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // Far enough back that the block swinging and bobbing at the hook and the top of the tower both stay in view.
        cam.Transform.Position = new Vector3(0, 13, -54);
        cam.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.FarClip = 600;
        c.ClearColor = Sky.Low;
        var follow = cam.AddComponent<CameraController>();
        follow.playerTransform = crane.Transform;
        cam.AddComponent<MoveSample>();
        cam.AddComponent<Sky>();
        return cam;
    }

    private static void BuildLight()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, -35, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 1.05f;
        light.Shadows = true;
    }

    private static void BuildEffects(PlayerController crane)
    {
        var score = new SceneObject("ScoreEffect");
        var sb = score.AddComponent<ParticleBurst>();
        sb.Count = 28;
        sb.StartSpeed = 9;
        sb.SpreadAngle = 90;
        sb.Lifetime = 0.6f;
        sb.GravityModifier = 0.3f;
        sb.StartColor = Color.FromHex("#fff3c4");
        sb.EndColor = new Color(1, 1, 1, 0);
        crane.scoreEffect = sb;

        var perfect = new SceneObject("PerfectEffect");
        var pb = perfect.AddComponent<ParticleBurst>();
        pb.Count = 40;
        pb.StartSize = 0.7f;
        pb.StartSpeed = 12;
        pb.Lifetime = 0.9f;
        pb.GravityModifier = 0.5f;
        pb.StartColor = UiKit.Gold;
        pb.EndColor = new Color(1, 0.5f, 0.2f, 0);
        crane.perfectEffect = pb;

        crane.parent_ex = new SceneObject("Explosions");
        var explode = SceneObject.CreateTemplate("Explosion");
        var eb = explode.AddComponent<ParticleBurst>();
        eb.Count = 36;
        eb.StartSize = 0.18f;
        eb.StartSpeed = 2.2f;
        eb.Lifetime = 0.8f;
        eb.GravityModifier = 0.15f;
        eb.StartColor = Color.FromHex("#ff9f43");
        eb.EndColor = new Color(0.3f, 0.3f, 0.35f, 0);
        eb.PlayOnAwake = true;
        explode.AddComponent<TimedDestroy>().seconds = 1.5f;
        crane.explode = explode;

        crane.addCoin = CoinPopup.CreateTemplate();
        crane.clouds = SceneryArt.CloudTemplates();
    }
}

/// <summary>Destroys its object a fixed time after it appears (explosions and other one-off effects).</summary>
public sealed class TimedDestroy : Component
{
#pragma warning disable IDE1006 // scene value
    public float seconds = 1f;
#pragma warning restore IDE1006

    protected override void Start() => SceneObject.Destroy(SceneObject, seconds);
}

/// <summary>The sky deepens from day blue to dusk as the camera climbs with the tower.</summary>
public sealed class Sky : Component
{
    public static readonly Color Low = Color.FromHex("#7cc6f2");
    public static readonly Color High = Color.FromHex("#3a4f9a");
    public static readonly Color Space = Color.FromHex("#1b1740");

    private Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (cam == null) return;
        float y = Transform.Position.Y;
        cam.ClearColor = y < 260 ? Color.Lerp(Low, High, (y - 10) / 250f) : Color.Lerp(High, Space, (y - 260) / 400f);
    }
}
