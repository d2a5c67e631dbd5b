using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// A developer scene (reached with --scene showcase, never from the game) that shows what the renderer draws:
/// plain and textured boxes, a lit block with its shadow on the ground at high quality, a crane hook, a glass box
/// and a particle burst that replays. The top half of the view is left empty for UI items. The graphics quality
/// starts from the "shadow" preference, as the game's does; Space switches it. One second in, and on F1, the main
/// camera is captured into a render texture and written to "showcase-capture.png" in the data folder.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";
    public const int BuildIndex = 90;

    public static void Build(World world)
    {
        Quality.SetLevel(Preferences.GetInt("shadow", 0, 0, 1) != 0 ? Quality.Highest : Quality.Lowest);

        var cam = world.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 9, -17);
        cam.Transform.LookAt(new Vector3(0, 5.2f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.47f, 0.72f, 0.93f);
        camera.FieldOfView = 50;
        cam.AddComponent<QualitySwitch>();
        cam.AddComponent<Capture>();
        BuildUi();

        var sun = world.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.ShadowDistance = 14;

        var grass = TextureGen.Noise(128, 128, new Color(0.36f, 0.62f, 0.3f), new Color(0.5f, 0.75f, 0.38f), 12, 3);
        var ground = PlaceMesh("Ground", Meshes.Box(new Vector3(16, 0.6f, 12)), new Material(Color.White, grass), new Vector3(0, -0.3f, 2));
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;

        var palette = new[] { "#E85D5D", "#F2A33A", "#F5D547", "#5DBB63", "#4A90D9" };
        for (int i = 0; i < palette.Length; i++)
        {
            var box = PlaceMesh($"Box {i}", Meshes.Cube(1.1f), new Material(Color.FromHex(palette[i])), new Vector3(-5 + i * 2.5f, 0.55f, -3.2f));
            box.Transform.EulerAngles = new Vector3(0, i * 17f, 0);
        }

        var (storey, faces) = StoreyTexture();
        var block = PlaceMesh("Block", Meshes.Box(new Vector3(3, 2, 3), faces), new Material(Color.White, storey), new Vector3(0, 2.6f, 1));
        block.AddComponent<Spin>().DegreesPerSecond = 25;

        // A crane hook: rope, hook and the block it holds, high above the ground.
        var rope = PlaceMesh("Rope", Meshes.Cylinder(0.06f, 6, 10), new Material(new Color(0.25f, 0.22f, 0.2f)), new Vector3(-4.5f, 9.5f, 3));
        rope.GetComponent<MeshRenderer>()!.CastShadows = false;
        PlaceMesh("Hook", Meshes.Sphere(0.35f, 16, 10), new Material(new Color(0.85f, 0.7f, 0.2f)), new Vector3(-4.5f, 6.4f, 3));
        PlaceMesh("Hanging", Meshes.Box(new Vector3(2, 1.2f, 2), faces), new Material(Color.White, storey), new Vector3(-4.5f, 5.4f, 3));

        var glass = PlaceMesh("Glass", Meshes.Cube(1.6f), new Material(new Color(0.6f, 0.85f, 1f, 0.45f)) { Transparent = true }, new Vector3(4.5f, 0.8f, 0.5f));
        glass.AddComponent<Spin>().DegreesPerSecond = -40;

        var sparkles = world.Create("Sparkles");
        sparkles.Transform.Position = new Vector3(2.6f, 5.6f, 0f);
        var burst = sparkles.AddComponent<ParticleBurst>();
        burst.Count = 40;
        burst.StartColor = new Color(1f, 0.9f, 0.35f);
        burst.EndColor = new Color(1f, 0.45f, 0.2f, 0f);
        burst.StartSize = 0.7f;
        burst.StartSpeed = 4;
        burst.Lifetime = 1.1f;
        burst.GravityModifier = 0.6f;
        sparkles.AddComponent<Replay>().Interval = 1.4f;
    }

    private static SceneObject PlaceMesh(string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    /// <summary>A storey of a building: windows on the sides and back, a face on the front.</summary>
    private static (Texture2D Texture, UvRect[] Faces) StoreyTexture()
    {
        const int w = 256, h = 128;
        var t = new Texture2D(w, h) { Name = "Storey" };
        Color32 wall = Color.FromHex("#D9826A"), trim = Color.FromHex("#8C4A3A"), pane = Color.FromHex("#BFE3F5"), frame = Color.FromHex("#F4EDE4");
        t.Fill(wall);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int lx = x % 128;
                if (y < 8 || y >= h - 8 || lx < 4 || lx >= 124) t.SetPixel(x, y, trim);
            }
        // Left half: two windows.
        foreach (int wx in new[] { 20, 72 })
            for (int y = 36; y < 100; y++)
                for (int x = wx; x < wx + 36; x++)
                {
                    bool edge = y < 40 || y >= 96 || x < wx + 4 || x >= wx + 32 || (x >= wx + 16 && x < wx + 20);
                    t.SetPixel(x, y, edge ? frame : pane);
                }
        // Right half: a face — two eyes and a smile.
        Color32 ink = Color.FromHex("#2B2030");
        foreach (int ex in new[] { 168, 216 })
            for (int y = 70; y < 96; y++)
                for (int x = ex - 12; x < ex + 12; x++)
                    if ((x - ex) * (x - ex) + (y - 83) * (y - 83) < 110) t.SetPixel(x, y, ink);
        for (int x = 168; x < 217; x++)
        {
            float u = (x - 192) / 24f;
            int y = (int)(52 - 14 * (1 - u * u));
            for (int d = 0; d < 5; d++) t.SetPixel(x, y + d, ink);
        }
        t.Apply();
        var sides = UvRect.FromPixels(0, 0, 128, 128, w, h);
        var front = UvRect.FromPixels(128, 0, 128, 128, w, h);
        var roof = UvRect.FromPixels(4, 10, 8, 8, w, h);
        return (t, new[] { front, sides, sides, sides, roof, roof });
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spin : Component
    {
        public float DegreesPerSecond = 30;

        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }

    /// <summary>Plays its object's particle burst now and then.</summary>
    private sealed class Replay : Component
    {
        public float Interval = 1.5f;
        private float wait;

        protected override void Update()
        {
            wait -= Time.DeltaTime;
            if (wait > 0) return;
            wait = Interval;
            GetComponent<ParticleBurst>()?.Play();
        }
    }

    /// <summary>Captures the main camera as the share feature does: draw into a texture, read it back a frame later.</summary>
    private sealed class Capture : Component
    {
        private RenderTexture? target;
        private Texture2D? shot;
        private bool automatic = true;
        private int waited;

        protected override void Update()
        {
            if (target != null)
            {
                // A window running several ticks a display frame draws only after the last: wait for the draw.
                if (target.RenderedFrame == 0 && ++waited < 60) return;
                if (target.ReadPixels(shot!))
                {
                    var path = Path.Combine(App.DataPath, "showcase-capture.png");
                    Png.Write(shot!, path);
                    Log.Info($"Capture {shot!.Width}×{shot.Height} written to {path}");
                }
                RenderTexture.ReleaseTemporary(target);
                target = null;
                return;
            }
            bool due = automatic && Time.GameTime >= 1f;
            if (!due && !Input.GetKeyDown(Key.F1)) return;
            automatic = false;
            var cam = GetComponent<Camera>()!;
            target = RenderTexture.GetTemporary(Screen.Width, Screen.Height, 24);
            waited = 0;
            if (shot == null || shot.Width != Screen.Width || shot.Height != Screen.Height) shot = new Texture2D(Screen.Width, Screen.Height);
            cam.RenderInto(target);
        }
    }

    /// <summary>Space switches between plain and high quality.</summary>
    /// <summary>The top half: text at three sizes, a button and a scroll view with its scrollbar, over the 3D view.</summary>
    private static void BuildUi()
    {
        var canvas = UiFactory.Canvas("ShowcaseUi", 1);
        var root = canvas.Transform;
        var title = UiFactory.Label(root, "Big", "Zephra 96", Place.At(Anchors.Top, -230, -80, 560, 120), 96, Color.White, TextAlign.MiddleLeft);
        title.Bold = true;
        title.Effect = TextEffect.Shadow;
        UiFactory.Label(root, "Medium", "Medium 56", Place.At(Anchors.Top, -230, -175, 560, 70), 56, Color.FromHex("#FFD84D"), TextAlign.MiddleLeft);
        UiFactory.Label(root, "Small", "Small text, 34", Place.At(Anchors.Top, -230, -240, 560, 50), 34, Color.FromHex("#2B3A67"), TextAlign.MiddleLeft);
        UiFactory.Button(root, "Button", "Button", Place.At(Anchors.Top, -250, -350, 420, 120));
        var list = UiFactory.ScrollView(root, "List", Place.At(Anchors.Top, 260, -260, 460, 420), 6, new Color(0.1f, 0.12f, 0.25f, 0.6f));
        for (int i = 0; i < 12; i++)
        {
            var row = UiFactory.Backdrop(list.Content!.Transform, "Row" + i, i % 2 == 0 ? new Color(1, 1, 1, 0.18f) : new Color(1, 1, 1, 0.08f), 12);
            row.Rect!.SizeDelta = new Vector2(0, 70);
            UiFactory.Label(row.Transform, "Text", "Row " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Place.At(Anchors.Left, 150, 0, 260, 70), 36, Color.White, TextAlign.MiddleLeft);
        }
    }

    private sealed class QualitySwitch : Component
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Space)) Quality.SetLevel(Quality.Shadows ? Quality.Lowest : Quality.Highest);
        }
    }
}
