using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// Builds the character screen (<see cref="UIManager.characterSelectionUI"/>): the carousel far below the game's
/// world, drawn by a camera of its own that sees only the carousel's layer, and a canvas over it with the coins,
/// the hearts and price of the centred character, the select / buy / locked buttons, the tutorial hand and a
/// close button. The screen is built hidden; its carousel starts the first time it is shown.
/// </summary>
public static class CharacterSelectionScreen
{
    /// <summary>Where the carousel stands: well out of the game camera's sight.</summary>
    public static readonly Vector3 DefaultPlace = new(0, -400, 0);

    public sealed record Parts(SceneObject Screen, CharacterScroller Scroller, Camera Camera);

    /// <param name="ui">Receives <see cref="UIManager.characterSelectionUI"/>; its close button calls <see cref="UIManager.CloseCharacterSelectionScene"/>.</param>
    /// <param name="style">The carousel's layout; the game uses <see cref="ScrollerStyle.Line"/>.</param>
    /// <param name="mainCamera">The game's camera, told not to draw the carousel's layer (the main camera when null).</param>
    public static Parts Build(World world, UIManager? ui, ScrollerStyle style = ScrollerStyle.Line, Camera? mainCamera = null, Vector3? place = null)
    {
        var screen = world.Create("CharacterSelectionUI");
        screen.AddComponent<Canvas>().SortOrder = 2;
        var s = screen.Transform;

        int layer = Layers.NameToLayer(CharacterScroller.LayerName);
        mainCamera ??= Camera.Main;
        if (mainCamera != null) mainCamera.CullingMask &= ~(1 << layer);

        var rig = new SceneObject("CharacterScroller", s);
        rig.Transform.Position = place ?? DefaultPlace;
        var scroller = rig.AddComponent<CharacterScroller>();
        scroller.scrollerStyle = style;
        var camera = BuildCamera(rig.Transform, style, layer);
        scroller.characterScrollerCamera = camera;
        if (style == ScrollerStyle.Line)
        {
            scroller.originalScale = new Vector3(1.4f);
            scroller.characterSpace = 3.2f;
        }
        else
        {
            // A small ring, so the neighbours stand beside the front one rather than far off at the sides.
            scroller.originalScale = new Vector3(1.2f);
            scroller.characterScrollerRadius = 6f;
        }
        BuildStage(rig.Transform, style, layer, scroller);

        BuildHeader(ui, scroller, s);
        BuildDetails(scroller, s);
        BuildButtons(scroller, s);
        BuildTutor(scroller, s);

        screen.SetActive(false);
        if (ui != null) ui.characterSelectionUI = screen;
        return new Parts(screen, scroller, camera);
    }

    private static Camera BuildCamera(Transform rig, ScrollerStyle style, int layer)
    {
        var o = new SceneObject("CharacterScrollerCamera", rig);
        var cam = o.AddComponent<Camera>();
        cam.CullingMask = 1 << layer;
        cam.Depth = 10; // over the game's view, which it hides completely
        cam.ClearColor = Color.FromHex("#2a1f4e");
        cam.FarClip = 200;
        if (style == ScrollerStyle.Line)
        {
            o.Transform.LocalPosition = new Vector3(0, 1.6f, -20);
            o.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
            cam.OrthographicSize = 5.4f;
        }
        else
        {
            o.Transform.LocalPosition = new Vector3(0, 3.2f, -17);
            o.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
            cam.FieldOfView = 40;
        }
        return cam;
    }

    /// <summary>A backdrop and a pedestal under the centre mark, on the carousel's layer.</summary>
    private static void BuildStage(Transform rig, ScrollerStyle style, int layer, CharacterScroller scroller)
    {
        var back = new SceneObject("Backdrop", rig) { Layer = layer };
        back.Transform.LocalPosition = new Vector3(0, 0, style == ScrollerStyle.Line ? 12 : 30);
        var br = back.AddComponent<MeshRenderer>();
        br.Mesh = Meshes.Quad(new Vector2(140, 80));
        br.SharedMaterial = Material.Unlit(Color.White, LobbyArt.Backdrop);
        br.CastShadows = false;

        float forward = style == ScrollerStyle.Line ? scroller.moveForwardAmount : -scroller.characterScrollerRadius;
        float half = scroller.originalScale.Y * scroller.maxScale / 2;
        var pedestal = new SceneObject("Pedestal", rig) { Layer = layer };
        pedestal.Transform.LocalPosition = new Vector3(0, -half - 0.2f, forward);
        var pr = pedestal.AddComponent<MeshRenderer>();
        pr.Mesh = Meshes.Cylinder(1.9f, 0.4f, 40);
        pr.SharedMaterial = new Material(Color.FromHex("#ffc53d")) { Name = "pedestal" };
        var rim = new SceneObject("PedestalRim", pedestal.Transform) { Layer = layer };
        rim.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
        var rr = rim.AddComponent<MeshRenderer>();
        rr.Mesh = Meshes.Cylinder(2.2f, 0.3f, 40);
        rr.SharedMaterial = new Material(Color.FromHex("#43c59e")) { Name = "pedestal rim" };
    }

    private static void BuildHeader(UIManager? ui, CharacterScroller scroller, Transform parent)
    {
        Action close = ui != null ? ui.CloseCharacterSelectionScene : () => { };
        Button(parent, "CloseBtn", "BACK", Place.At(Anchors.TopLeft, 150, -100, 240, 110), Coral, close, 54);
        var title = Text(parent, "Title", "CHARACTERS", 92, Place.At(Anchors.Top, 0, -230, 1000, 130), Cream);
        title.Effect = TextEffect.Outline;
        title.EffectColor = new Color(0.17f, 0.13f, 0.35f, 0.9f);
        Text(parent, "Hint", "Swipe to browse", 44, Place.At(Anchors.Top, 0, -320, 900, 70), new Color(1, 1, 1, 0.7f), bold: false);

        var coins = Panel(parent, "CoinPill", Place.At(Anchors.TopRight, -200, -100, 330, 110), Shade, 55);
        var icon = Node(coins.Transform, "CoinIcon", Place.At(Anchors.Left, 60, 0, 86, 86)).AddComponent<Image>();
        icon.Sprite = IconArt.Coin;
        icon.RaycastTarget = false;
        scroller.totalCoins = Text(coins.Transform, "TotalCoins", "0", 64, Place.At(Anchors.Middle, 40, 0, 220, 100), Gold, align: TextAlign.MiddleRight);
    }

    private static void BuildDetails(CharacterScroller scroller, Transform parent)
    {
        (scroller.life, scroller.heart_new) = HeartsRow(parent, Place.At(new Vector2(0.5f, 0.315f), 0, 0, 900, 80), LayoutAlign.Center, 72);

        var price = Panel(parent, "Price", Place.At(new Vector2(0.5f, 0.25f), 0, 0, 400, 100), Shade, 50);
        var coin = Node(price.Transform, "PriceImg", Place.At(Anchors.Left, 62, 0, 76, 76)).AddComponent<Image>();
        coin.Sprite = IconArt.Coin;
        coin.RaycastTarget = false;
        scroller.priceImg = coin.SceneObject;
        scroller.priceText = Text(price.Transform, "PriceText", "0", 62, Place.At(Anchors.Middle, 30, 0, 260, 90), Gold);
        CharacterNameplate.Build(scroller, parent);
    }

    private static void BuildButtons(CharacterScroller scroller, Transform parent)
    {
        var at = new Vector2(0.5f, 0.13f);
        var size = new Vector2(580, 190);
        var select = Button(parent, "SelectBtn", "SELECT", new Place(at, Vector2.Zero, size), Mint, scroller.SelectCharacter, 86);
        select.SceneObject.AddComponent<SelectCaption>().scroller = scroller;
        scroller.selectButon = select.SceneObject;

        var buy = Button(parent, "UnlockBtn", "BUY", new Place(at, Vector2.Zero, size), Gold, scroller.UnlockCharacter, 86);
        scroller.unlockButton = buy.SceneObject;

        var locked = Button(parent, "LockBtn", "LOCKED", new Place(at, new Vector2(0, 0), size), Muted, () => { }, 76);
        locked.Interactable = false;
        var padlock = Node(locked.Transform, "Padlock", Place.At(Anchors.Left, 95, 0, 90, 90)).AddComponent<Image>();
        padlock.Sprite = LobbyArt.Padlock;
        padlock.RaycastTarget = false;
        scroller.lockButton = locked.SceneObject;
        buy.SceneObject.SetActive(false);
        locked.SceneObject.SetActive(false);
    }

    /// <summary>The tutorial hand sways over the carousel until the player touches it.</summary>
    private static void BuildTutor(CharacterScroller scroller, Transform parent)
    {
        var area = Node(parent, "Finger", Place.At(new Vector2(0.5f, 0.6f), 0, 0, 1080, 760));
        var catcher = area.AddComponent<Image>();
        catcher.Color = new Color(0, 0, 0, 0); // invisible, but catches the touch that dismisses it
        var button = area.AddComponent<Button>();
        button.OnClick.AddListener(scroller.CloseTutor);

        var hand = Node(area.Transform, "Hand", Place.At(new Vector2(0.5f, 0.2f), 0, 0, 170, 170)).AddComponent<Image>();
        hand.Sprite = LobbyArt.Hand;
        hand.RaycastTarget = false;
        var sway = new AnimationClip("Swipe", WrapMode.Loop)
            .Key(AnimatedProperty.PositionX, (0f, 160f), (0.9f, -160f), (1.3f, -160f), (1.6f, 160f))
            .Key(AnimatedProperty.Alpha, (0f, 1f), (0.8f, 1f), (1.0f, 0.35f), (1.4f, 0.35f), (1.6f, 1f));
        hand.SceneObject.AddComponent<ClipPlayer>().AddClip(sway);
        scroller.finger = area;
    }
}

/// <summary>The select button says whether the centred character is already the one the round uses.</summary>
public sealed class SelectCaption : Component
{
#pragma warning disable IDE1006 // scene reference
    public CharacterScroller? scroller;
#pragma warning restore IDE1006

    private Label? caption;

    protected override void Awake() => caption = SceneObject.GetComponentInChildren<Label>(true);

    protected override void Update()
    {
        var roster = CharacterManager.Instance;
        var shown = scroller?.CurrentCharacterInfo;
        if (caption == null || roster == null || shown == null) return;
        caption.Text = shown.characterSequenceNumber == roster.CurrentCharacterIndex ? "SELECTED" : "SELECT";
    }
}
