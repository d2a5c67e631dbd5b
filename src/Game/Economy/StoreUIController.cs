using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// The store panel's list: one row per coin pack of the catalogue, made from a template when the panel first
/// starts, each with its coins ("8,000 x2" while coins are doubled), its price and a buy button. While the panel
/// is open its coin counter follows the shown balance, so a purchase is seen counting up.
/// </summary>
public sealed class StoreUIController : Component
{
#pragma warning disable IDE1006 // given names
    /// <summary>The template of one row: children "CoinValue", "Button" with "PriceString", and "CoinImg (2)".</summary>
    public SceneObject? coinPackTemplate;

    /// <summary>The rows' container.</summary>
    public Transform? productList;
#pragma warning restore IDE1006

    /// <summary>The panel's own coin counter.</summary>
    public Label? CoinText;

    /// <summary>The double-coins ribbon, shown while the promotion runs.</summary>
    public SceneObject? PromoRibbon;

    private int? shownCoins;

    protected override void Start()
    {
        PromoRibbon?.SetActive(DataManager.event_double);
        var catalogue = InAppPurchaser.Instance;
        if (catalogue == null || coinPackTemplate == null || productList == null) return;
        foreach (var pack in catalogue.coinPacks)
        {
            var row = SceneObject.Instantiate(coinPackTemplate, Vector3.Zero, Quaternion.Identity);
            SetText(row, "CoinValue", pack.ValueText);
            SetText(row, "Button/PriceString", pack.priceString);
            Find(row, "CoinImg (2)")?.SetActive(DataManager.event_double);
            row.Transform.SetParent(productList, true);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = row.Transform.LocalPosition with { Z = 0 };
            string product = pack.productName;
            Find(row, "Button")?.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                UiKit.ClickSound();
                InAppPurchaser.Instance?.Purchase(product);
            });
        }
    }

    protected override void Update()
    {
        var wallet = CoinManager.Instance;
        if (wallet == null || CoinText == null || shownCoins == wallet.CoinsOut) return;
        shownCoins = wallet.CoinsOut;
        CoinText.Text = wallet.CoinsOut.ToString("N0", CultureInfo.CurrentCulture);
    }

    private static void SetText(SceneObject row, string path, string text)
    {
        if (Find(row, path)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>The descendant at a path of child names ("Button/PriceString").</summary>
    private static SceneObject? Find(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var name in path.Split('/'))
        {
            t = t.Find(name);
            if (t == null) return null;
        }
        return t.SceneObject;
    }
}
