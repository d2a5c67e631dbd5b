using System.Numerics;
using Engine;
using Engine.UI;
using Kits.Purchasing;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// Builds the store: the lobby's store button (with its double-coins badge, <see cref="UIManager.store_Bonus"/>)
/// and remove-ads button, both with the lobby's menu; the store panel (<see cref="UIManager.storeUI"/>) with one row
/// per coin pack; and the purchase managers with the catalogue from the settings.
/// </summary>
public static class StoreScreen
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// Lets the store ask in the window: the local purchase service shows its confirmation there. Call once at
    /// start-up before the first purchase; without it (headless runs) kits.json answers, cancelling by default.
    /// </summary>
    public static void Install()
    {
        if (Services.Purchasing is LocalPurchaseService local) local.ConfirmInWindow = true;
    }

    /// <summary>The purchaser and the catalogue, as the game scene has them; returns the purchaser's object.</summary>
    public static SceneObject BuildPurchasers()
    {
        var purchaser = new SceneObject("Purchaser");
        purchaser.AddComponent<Purchaser>();
        var catalogue = new SceneObject("InAppPurchaser").AddComponent<InAppPurchaser>();
        catalogue.coinPacks = StoreCatalogue.Packs();
        return purchaser;
    }

    /// <summary>The lobby's two store buttons (they go with <see cref="UIManager.menuButtons"/>) and the store panel, built hidden.</summary>
    public static void Build(UIManager ui, Transform parent)
    {
        var menu = ui.menuButtons?.Transform ?? parent;
        BuildLobbyButtons(ui, menu);
        BuildPanel(ui, parent);
    }

    private static void BuildLobbyButtons(UIManager ui, Transform menu)
    {
        // On the right edge, above the daily reward; placed from the menu's centre (a quarter of the way up the lobby).
        var store = Button("StoreBtn", menu, "", Middle, new Vector2(405, 768), new Vector2(180, 180), Mint, ui.ShowStoreUI);
        var coin = Node("Icon", store.Transform, Middle, new Vector2(0, 4), new Vector2(110, 110)).AddComponent<Image>();
        coin.Sprite = IconArt.Coin;
        coin.RaycastTarget = false;
        var caption = Text("StoreBtnCaption", store.Transform, "STORE", 36, new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(240, 60), Cream);
        caption.RaycastTarget = false;
        var badge = Panel("Store_Bonus", store.Transform, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(86, 86), Gold, 43);
        badge.RaycastTarget = false;
        var x2 = Text("Store_BonusText", badge.Transform, "x2", 44, Middle, Vector2.Zero, new Vector2(86, 86), Ink);
        x2.Effect = TextEffect.None;
        x2.RaycastTarget = false;
        badge.SceneObject.SetActive(false);
        ui.store_Bonus = badge.SceneObject;

        var noAds = Button("RemoveAdsBtn", menu, "NO ADS", Middle, new Vector2(440, 230), new Vector2(150, 96), Ink, ui.PurchaseRemoveAds, 34);
        ui.removeAdsBtn = noAds.SceneObject;
    }

    private static void BuildPanel(UIManager ui, Transform parent)
    {
        var panel = Fill("StoreUI", parent);
        panel.AddComponent<Image>().Color = Shade;
        var card = Panel("StoreCard", panel.Transform, Middle, new Vector2(0, -30), new Vector2(940, 1560), Cream, 64);
        var c = card.Transform;
        var title = Text("StoreTitle", c, "STORE", 92, Top, new Vector2(0, -100), new Vector2(700, 130), Ink);
        title.Effect = TextEffect.None;
        Button("CloseStoreBtn", c, "X", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(110, 110), Ink, ui.HideStoreUI, 60);

        var balance = Panel("StoreCoins", c, Top, new Vector2(0, -235), new Vector2(420, 100), Ink, 50);
        var icon = Node("CoinIcon", balance.Transform, new Vector2(0, 0.5f), new Vector2(55, 0), new Vector2(76, 76)).AddComponent<Image>();
        icon.Sprite = IconArt.Coin;
        var coins = Text("StoreCoinText", balance.Transform, "0", 60, Middle, new Vector2(40, 0), new Vector2(280, 90), Gold, align: TextAlign.MiddleRight);

        var ribbon = Panel("PromoRibbon", c, Top, new Vector2(0, -338), new Vector2(840, 76), Gold, 38);
        var promo = Text("PromoText", ribbon.Transform, "DOUBLE COINS ON EVERY PACK", 40, Middle, Vector2.Zero, new Vector2(800, 70), Ink);
        promo.Effect = TextEffect.None;

        var list = Node("ProductList", c, Top, new Vector2(0, -400 - 545), new Vector2(840, 1090));
        var layout = list.AddComponent<VerticalLayout>();
        layout.Spacing = 14;
        layout.StretchChildren = false;

        var controller = panel.AddComponent<StoreUIController>();
        controller.coinPackTemplate = RowTemplate();
        controller.productList = list.Transform;
        controller.CoinText = coins;
        controller.PromoRibbon = ribbon.SceneObject;
        panel.SetActive(false);
        ui.storeUI = panel;
    }

    /// <summary>One coin pack's row: coins on the left, the buy button with the price on the right.</summary>
    private static SceneObject RowTemplate()
    {
        var row = SceneObject.CreateTemplate("CoinPack");
        row.AddComponent<UIRect>().Place(Middle, Vector2.Zero, new Vector2(840, 168));
        var back = row.AddComponent<Image>();
        back.Color = Color.White;
        back.CornerRadius = 36;
        back.RaycastTarget = false;
        var r = row.Transform;
        // The second coin stands behind the first, so it is made first.
        Coin(r, "CoinImg (2)", new Vector2(112, 14));
        Coin(r, "CoinImg", new Vector2(84, -8));
        var value = Text("CoinValue", r, "", 62, new Vector2(0, 0.5f), new Vector2(375, 0), new Vector2(390, 100), Ink, align: TextAlign.MiddleLeft);
        value.Effect = TextEffect.None;
        value.ShrinkToFit = true;

        var face = Panel("Button", r, new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(280, 124), Gold, 62);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var price = Text("PriceString", face.Transform, "", 56, Middle, Vector2.Zero, new Vector2(260, 110), Ink);
        price.Effect = TextEffect.None;
        price.ShrinkToFit = true;
        price.RaycastTarget = false;
        return row;
    }

    private static void Coin(Transform row, string name, Vector2 position)
    {
        var img = Node(name, row, new Vector2(0, 0.5f), position, new Vector2(92, 92)).AddComponent<Image>();
        img.Sprite = IconArt.Coin;
        img.RaycastTarget = false;
    }
}
