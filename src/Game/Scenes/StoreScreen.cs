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

    /// <summary>
    /// Lets the store ask in the window: the local purchase service shows its confirmation there. Call once at
    /// start-up before the first purchase; without it (headless runs) kits.json answers, cancelling by default.
    /// </summary>
    public static void Install()
    {
        if (Services.Purchasing is LocalPurchaseService local) local.ConfirmInWindow = true;
    }

    /// <summary>The purchaser and the catalogue, as the game scene has them; returns the purchaser's object.</summary>
    public static SceneObject BuildPurchasers(World world)
    {
        var purchaser = world.Create("Purchaser");
        purchaser.AddComponent<Purchaser>();
        var catalogue = world.Create("InAppPurchaser").AddComponent<InAppPurchaser>();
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
        var store = Button(menu, "StoreBtn", "", Place.At(Anchors.Middle, 405, 768, 180, 180), Mint, ui.ShowStoreUI);
        var coin = Node(store.Transform, "Icon", Place.At(Anchors.Middle, 0, 18, 96, 96)).AddComponent<Image>();
        coin.Sprite = IconArt.Coin;
        coin.RaycastTarget = false;
        var caption = Text(store.Transform, "StoreBtnCaption", "STORE", 34, Place.At(Anchors.Bottom, 0, 30, 170, 46), Cream);
        caption.RaycastTarget = false;
        caption.ShrinkToFit = true;
        CaptionFor(caption, Mint);
        var badge = Panel(store.Transform, "Store_Bonus", Place.At(Anchors.TopRight, -10, -10, 86, 86), Gold, 43);
        badge.RaycastTarget = false;
        var x2 = Text(badge.Transform, "Store_BonusText", "x2", 44, Place.At(Anchors.Middle, 0, 0, 86, 86), Ink);
        x2.Effect = TextEffect.None;
        x2.RaycastTarget = false;
        badge.SceneObject.SetActive(false);
        ui.store_Bonus = badge.SceneObject;

        var noAds = Button(menu, "RemoveAdsBtn", "NO ADS", Place.At(Anchors.Middle, 440, 230, 150, 96), Ink, ui.PurchaseRemoveAds, 34);
        ui.removeAdsBtn = noAds.SceneObject;
    }

    private static void BuildPanel(UIManager ui, Transform parent)
    {
        var panel = Fill(parent, "StoreUI");
        panel.AddComponent<Image>().Color = Shade;
        var card = Panel(panel.Transform, "StoreCard", Place.At(Anchors.Middle, 0, -30, 940, 1560), Cream, 64);
        var c = card.Transform;
        var title = Text(c, "StoreTitle", "STORE", 92, Place.At(Anchors.Top, 0, -100, 700, 130), Ink);
        title.Effect = TextEffect.None;
        Button(c, "CloseStoreBtn", "X", Place.At(Anchors.TopRight, -90, -90, 110, 110), Ink, ui.HideStoreUI, 60);

        var balance = Panel(c, "StoreCoins", Place.At(Anchors.Top, 0, -235, 420, 100), Ink, 50);
        var icon = Node(balance.Transform, "CoinIcon", Place.At(Anchors.Left, 55, 0, 76, 76)).AddComponent<Image>();
        icon.Sprite = IconArt.Coin;
        var coins = Text(balance.Transform, "StoreCoinText", "0", 60, Place.At(Anchors.Middle, 40, 0, 280, 90), Gold, align: TextAlign.MiddleRight);

        var ribbon = Panel(c, "PromoRibbon", Place.At(Anchors.Top, 0, -338, 840, 76), Gold, 38);
        var promo = Text(ribbon.Transform, "PromoText", "DOUBLE COINS ON EVERY PACK", 40, Place.At(Anchors.Middle, 0, 0, 800, 70), Ink);
        promo.Effect = TextEffect.None;

        var list = Node(c, "ProductList", Place.At(Anchors.Top, 0, -400 - 545, 840, 1090));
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
        row.AddComponent<UIRect>().Place(Place.At(Anchors.Middle, 0, 0, 840, 168));
        var back = row.AddComponent<Image>();
        back.Color = Color.White;
        back.CornerRadius = 36;
        back.RaycastTarget = false;
        var r = row.Transform;
        // The second coin stands behind the first, so it is made first.
        Coin(r, "CoinImg (2)", new Vector2(112, 14));
        Coin(r, "CoinImg", new Vector2(84, -8));
        var value = Text(r, "CoinValue", "", 62, Place.At(Anchors.Left, 375, 0, 390, 100), Ink, align: TextAlign.MiddleLeft);
        value.Effect = TextEffect.None;
        value.ShrinkToFit = true;

        var face = Panel(r, "Button", Place.At(Anchors.Right, -160, 0, 280, 124), Gold, 62);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var price = Text(face.Transform, "PriceString", "", 56, Place.At(Anchors.Middle, 0, 0, 260, 110), Ink);
        price.Effect = TextEffect.None;
        price.ShrinkToFit = true;
        price.RaycastTarget = false;
        return row;
    }

    private static void Coin(Transform row, string name, Vector2 position)
    {
        var img = Node(row, name, new Place(Anchors.Left, position, new Vector2(92, 92))).AddComponent<Image>();
        img.Sprite = IconArt.Coin;
        img.RaycastTarget = false;
    }
}
