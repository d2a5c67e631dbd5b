/*
 * Builds a world with the managers, a camera, a small tower and three UI pieces, then lets a
 * driver component step through them. Build wires everything up at once, but nothing is shown
 * until the driver's routine sees GameManager.isGaming turn true and has set up coins, a selected
 * character and a screenshot. From then on the driver's per-frame update moves through four steps
 * in a ring, and every switch closes all the pieces before opening one. The UIManager is the link
 * between the halves: the builders receive it, and the driver opens and closes the pieces through
 * it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// A developer scene with the lobby's pieces, reached only with --scene lobby-pieces: the character carousel, the
/// settings panel and the share panel, shown in turn, then the share sheet of the share button (F1 shows the next one; otherwise they cycle every four seconds).
/// </summary>
public static class LobbyPiecesScene
{
    public const string Name = "lobby-pieces";
    public const int BuildIndex = 92;

    public static void Build(World world)
    {
        world.Create("DataManager").AddComponent<DataManager>();
        world.Create("CoinManager").AddComponent<CoinManager>();
        world.Create("ScoreManager").AddComponent<ScoreManager>();
        SoundLibrary.Fill(world.Create("SoundManager").AddComponent<SoundManager>());
        world.Create("CharacterManager").AddComponent<CharacterManager>().characters = new List<SceneObject>(Roster.Templates);
        world.Create("PremiumFeaturesManager").AddComponent<PremiumFeaturesManager>();
        world.Create("ScreenshotSharer").AddComponent<ScreenshotSharer>();
        world.Create("AppInfo").AddComponent<AppInfo>();

        var cam = world.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 4, -26);
        cam.Transform.LocalEulerAngles = new Vector3(6, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.ClearColor = Sky.Low;
        var sun = world.Create("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<DirectionalLight>().Shadows = true;
        BuildTower(world);

        // The UIManager has to exist before the three screens, because each builder takes it. The
        // character screen also needs the camera made above, while settings and share hang under
        // this canvas.
        var ui = world.Create("UIManager").AddComponent<UIManager>();
        var canvas = world.Create("MainCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 1;
        ui.mainCanvas = canvas;
        var characters = CharacterSelectionScreen.Build(world, ui, ScrollerStyle.Line, c);
        var settings = SettingsScreen.Build(ui, canvas.Transform);
        UiKit.Text(settings.LoginRow.Transform, "LoginPlaceholder", "(login menu button)", 44, Place.At(Anchors.Middle, 0, 0, 700, 100), UiKit.Ink, bold: false);
        ShareScreen.Build(ui, canvas.Transform);

        var driver = world.Create("LobbyPiecesDriver").AddComponent<Driver>();
        driver.ui = ui;
        driver.characters = characters.Screen;
    }

    /// <summary>A short tower of roster blocks for the main camera, so the share panel has something to show.</summary>
    private static void BuildTower(World world)
    {
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0, -3, 0);
        ground.Transform.LocalScale = new Vector3(30, 2, 20);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Meshes.Cube();
        gr.SharedMaterial = new Material(Color.White, SceneryArt.Stone);
        var templates = Roster.Templates;
        for (int i = 0; i < 6; i++)
        {
            var block = SceneObject.CreateTemplate("TowerBlock");
            var r = block.AddComponent<MeshRenderer>();
            // The index wraps, so a roster shorter than six repeats its blocks from the start; it
            // needs at least one template, as a count of zero would make the remainder throw.
            var source = templates[i % templates.Count].GetComponent<MeshRenderer>()!;
            r.Mesh = source.Mesh;
            r.SharedMaterial = source.SharedMaterial;
            var copy = SceneObject.Instantiate(block);
            // Sideways the blocks repeat -0.4, 0, 0.4, and each stands 2.4 above the last, the
            // same figure as their scale: block 0 is at y -0.5, block 5 at 11.5.
            copy.Transform.Position = new Vector3((i % 3 - 1) * 0.4f, -0.5f + i * 2.4f, 0);
            copy.Transform.LocalScale = new Vector3(2.4f);
        }
    }

    private sealed class Driver : Component
    {
#pragma warning disable IDE1006 // scene references
        public UIManager? ui;
        public SceneObject? characters;
#pragma warning restore IDE1006

        /// <summary>
        /// The step on show, 0 to 3; -1 means Prepare has not finished, which keeps Update from
        /// switching early.
        /// </summary>
        private int shown = -1;
        private float nextSwitch;

        protected override void Start() => StartRoutine(Prepare());

        private IEnumerator Prepare()
        {
            // Wait for the save record, then make a case worth looking at: coins for one character, not for the next.
            yield return new WaitUntil(() => GameManager.isGaming);
            var wallet = CoinManager.Instance;
            // Tops up to 300 and never takes away: 120 coins gain 180, while 450 stay as they are.
            if (wallet != null && wallet.Coins < 300) wallet.AddCoins(300 - wallet.Coins);
            if (DataManager.Instance is { } data) data.gameInfo.select = 4;
            // Asked for before Show opens the first piece; steps 2 and 3 read the result later.
            ScreenshotSharer.Instance?.CaptureNow();
            Show(0);
        }

        protected override void Update()
        {
            if (ui == null || shown < 0) return;
            ui.RefreshSettingsUI();
            // After step 3 the remainder leads back to 0. F1 also restarts the wait, since Show
            // sets the next switch time afresh.
            if (Input.GetKeyDown(Key.F1) || Time.GameTime >= nextSwitch) Show((shown + 1) % 4);
        }

        private void Show(int which)
        {
            shown = which;
            nextSwitch = Time.GameTime + 4f;
            // Closing everything first means a step need not know which one came before it. The
            // reference is used unchecked, so Build must have set it before Prepare gets here.
            ui!.CloseCharacterSelectionScene();
            ui.HideSettingsUI();
            ui.HideShareUI();
            switch (which)
            {
                case 0:
                    ui.ShowCharacterSelectionScene();
                    break;
                case 1:
                    ui.ShowSettingsUI();
                    break;
                // Steps 2 and 3 both open the share panel with the captured picture; step 3 then
                // also calls Share on it.
                default:
                    if (ui.shareUIController != null) ui.shareUIController.ImgTex = ScreenshotSharer.Instance?.CapturedScreenshot;
                    ui.shareUI?.SetActive(true);
                    if (which == 3) ui.shareUIController?.Share();
                    break;
            }
        }
    }
}
