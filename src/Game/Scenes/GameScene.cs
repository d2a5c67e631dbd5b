using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// Builds scene 0, "Game": the long-lived managers, the ground, the crane rig, the camera, the light, the effects
/// and templates the round copies, and the screens. Tuning values keep their defaults; only references and the
/// values left to the scene are set here, among them the challenge that rises with the tower.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Top of the ground platform; the base block lands on it.</summary>
    public const float GroundTop = -12f;

    public static void Build(World world)
    {
        var managers = BuildManagers(world);
        var gm = managers.Game;

        BuildGround(world);
        var crane = BuildCrane(world, gm);
        var camera = BuildCamera(world, crane);
        BuildLight(world);
        BuildEffects(world, crane);

        var ui = ScreensBuilder.Build(world, gm, crane, camera.GetComponent<MoveSample>()!);
        BestMark.Build(world); // before the landing words, so they stand over it
        LandingFeedback.Build(world);
        CoinPickups.Build(world);
        SkySun.BuildOnce(world);
        ui.heartFlash = HeartFlash.Build(world);
        CharacterSelectionScreen.Build(world, ui, ScrollerStyle.Line, camera.GetComponent<Camera>());
        ui.data_manager = managers.Data;
        ui.fbandplay = managers.Social;
        ui.purchaser = StoreScreen.BuildPurchasers(world);
        ui.gdm_manager = managers.Reporters;
        ui.ads_manager = managers.Ads;

        // A watched replay plays its own drops: no bot then, and the watch's badge instead.
        if (ReplayViewer.IsWatching) ReplayViewer.Build(world);
        else if (Autoplay.IsOn) world.Create("Autoplay").AddComponent<Autoplay>();
    }

    private sealed record Managers(GameManager Game, SceneObject Data, SceneObject Social, SceneObject Reporters, SceneObject Ads);

    private static Managers BuildManagers(World world)
    {
        var data = world.Create("DataManager");
        data.AddComponent<DataManager>();
        world.Create("ScoreManager").AddComponent<ScoreManager>();
        world.Create("CoinManager").AddComponent<CoinManager>();

        var sound = world.Create("SoundManager");
        var manager = sound.AddComponent<SoundManager>();
        SoundLibrary.Fill(manager);

        var roster = world.Create("CharacterManager").AddComponent<CharacterManager>();
        roster.characters = new List<SceneObject>(Roster.Templates);
        world.Create("DailyRewardController").AddComponent<DailyRewardController>();
        var ads = AdsBuilder.BuildManager(world);

        var social = world.Create("FacebookAndPlayFabManager");
        SocialScreens.Configure(social.AddComponent<FacebookAndPlayFabManager>());
        world.Create("PremiumFeaturesManager").AddComponent<PremiumFeaturesManager>().enablePremiumFeatures = true;
        world.Create("AppInfo").AddComponent<AppInfo>();
        world.Create("ScreenshotSharer").AddComponent<ScreenshotSharer>();
        var reporters = ServicesBuilder.Build(world);

        var gmObject = world.Create("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<ReplayRecorder>();
        var rising = gmObject.AddComponent<RisingChallenge>();
        rising.manager = gm;
        TuneRound(gm, rising);
        return new Managers(gm, data, social, reporters, ads);
    }

    /// <summary>
    /// The round's values left to the scene: a challenge that rises with the tower. The landing window is 0.4 of a
    /// block either side for the first four storeys, then narrows towards an eighth (0.29 at 8 storeys, 0.22 at 12,
    /// 0.16 at 20, 0.13 at 30); the perfect window keeps its tenth until the landing window is under a fifth, then
    /// takes half of it. The sway turns the whole tower about its base, so the top's swing is the height times the
    /// sway: 3.6° from the first storeys (the top of ten storeys swings three quarters of a block width either side,
    /// of thirty more than two), growing with every storey from 35 on until at some 50 storeys the top swings five
    /// block widths either side — as far as the camera frames beside the hook — and is held there while the
    /// tower climbs on. A steady hand keeps building through the early storeys; a hurried one meets a window that
    /// leaves no room once the tower sways wide.
    /// </summary>
    private static void TuneRound(GameManager gm, RisingChallenge rising)
    {
        gm.minSwaying = rising.swayFloor = 1.2f;
        gm.increaseSwayingRatio = 0.034f;
        gm.maxSwaying = rising.swayLimit;
        rising.fallBiasAtGround = 0.4f;
        rising.holdAtGround = 4;
        rising.fallBiasFloor = 0.12f;
        rising.narrowing = 8f;
        rising.deviationAtGround = 0.1f;
        rising.perfectShare = 0.5f;
        rising.topReach = 26f;
    }

    private static void BuildGround(World world)
    {
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0, GroundTop - 3, 0);
        ground.Transform.LocalScale = new Vector3(46, 6, 34);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Cube();
        r.SharedMaterial = new Material(Color.White, SceneryArt.Stone) { Name = "ground" };
        ground.AddComponent<BoxCollider>();

        // A wide lawn that fades into the distance, and a low skyline behind, so the tower stands somewhere.
        var lawn = world.Create("Lawn");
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
            var b = world.Create("Skyline" + i);
            float w = 8 + rng.Next(10), hgt = 12 + rng.Next(30);
            b.Transform.Position = new Vector3(-110 + i * 17 + rng.Next(6), GroundTop - 6 + hgt / 2, 150 + rng.Next(20));
            b.Transform.LocalScale = new Vector3(w, hgt, 6);
            var br = b.AddComponent<MeshRenderer>();
            br.Mesh = Meshes.Cube();
            br.SharedMaterial = skylineMaterial;
            br.CastShadows = false;
        }
    }

    private static PlayerController BuildCrane(World world, GameManager gm)
    {
        var rig = world.Create("Player");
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

    private static SceneObject BuildCamera(World world, PlayerController crane)
    {
        var cam = world.Create("Main Camera");
        cam.Tag = "MainCamera";
        // The top of the tower a quarter of the way up the picture and the block at the hook, at the top of its
        // bob, below the score's digits; the camera backs away from there when the tower sways wider.
        cam.Transform.Position = new Vector3(0, 20, -58);
        cam.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.FarClip = 600;
        c.ClearColor = Sky.Low;
        var follow = cam.AddComponent<CameraController>();
        follow.playerTransform = crane.Transform;
        follow.crane = crane;
        // A lost heart is felt: about 10 to 20 pixels of shake at 540 × 960.
        follow.shakeAmount = 1.2f;
        cam.AddComponent<MoveSample>();
        cam.AddComponent<Sky>();
        return cam;
    }

    private static void BuildLight(World world)
    {
        var sun = world.Create("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, -35, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 1.05f;
        light.Shadows = true;
    }

    private static void BuildEffects(World world, PlayerController crane)
    {
        var score = world.Create("ScoreEffect");
        var sb = score.AddComponent<ParticleBurst>();
        sb.Count = 28;
        sb.StartSpeed = 9;
        sb.SpreadAngle = 90;
        sb.Lifetime = 0.6f;
        sb.GravityModifier = 0.3f;
        sb.StartColor = Color.FromHex("#fff3c4");
        sb.EndColor = new Color(1, 1, 1, 0);
        score.AddComponent<GentleParticles>();
        crane.scoreEffect = sb;

        var perfect = world.Create("PerfectEffect");
        var pb = perfect.AddComponent<ParticleBurst>();
        pb.Count = 40;
        pb.StartSize = 0.7f;
        pb.StartSpeed = 12;
        pb.Lifetime = 0.9f;
        pb.GravityModifier = 0.5f;
        pb.StartColor = UiKit.Gold;
        pb.EndColor = new Color(1, 0.5f, 0.2f, 0);
        perfect.AddComponent<GentleParticles>();
        crane.perfectEffect = pb;

        crane.parent_ex = world.Create("Explosions");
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
        explode.AddComponent<GentleParticles>();
        explode.AddComponent<TimedDestroy>().seconds = 1.5f;
        crane.explode = explode;

        crane.addCoin = CoinPopup.CreateTemplate();
        crane.clouds = SceneryArt.CloudTemplates();
        foreach (var cloud in crane.clouds) cloud.AddComponent<BehindTheTower>();
    }
}
