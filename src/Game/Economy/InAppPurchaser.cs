using System.Globalization;
using Engine;
using Kits.Purchasing;

namespace Marlow;

/// <summary>
/// The store's catalogue: the coin packs and the ad removal, and what a completed purchase of each does. The coin
/// values are fixed by position whatever the scene gives. The first catalogue serves the whole process; a later
/// copy removes its own object.
/// </summary>
public sealed class InAppPurchaser : Component
{
    /// <summary>Coins of the packs by position, before the promotion.</summary>
    public static readonly IReadOnlyList<int> PackValues = [1000, 3000, 8000, 13000, 20000, 30000];

#pragma warning disable IDE1006 // given names
    /// <summary>Product id of the ad removal; the same id the purchaser buys with <see cref="Purchaser.BuyRemoveAds"/>.</summary>
    public string removeAds = StoreCatalogue.RemoveAdsId;

    /// <summary>The coin packs in display order (at most <see cref="StoreCatalogue.PackCount"/>).</summary>
    public CoinPack[] coinPacks = [];
#pragma warning restore IDE1006

    /// <summary>The ad removal's price text, shown when the store asks to confirm.</summary>
    public string removeAdsPrice = StoreCatalogue.RemoveAdsPrice;

    public static InAppPurchaser? Instance => SingleInstance<InAppPurchaser>.Current;

    /// <summary>
    /// Raised once the ad-removal purchase has set the save record's flag: the ad mediation hides its banner on it,
    /// the lobby its remove-ads button.
    /// </summary>
    public static event Action? AdsRemoved;

    protected override void Awake()
    {
        if (coinPacks.Length > StoreCatalogue.PackCount)
        {
            // Only the first six positions have a value: a seventh pack would be sold for nothing.
            Log.Warning($"The store holds {StoreCatalogue.PackCount} coin packs; {coinPacks.Length - StoreCatalogue.PackCount} more left out.");
            coinPacks = coinPacks[..StoreCatalogue.PackCount];
        }
        for (int i = 0; i < coinPacks.Length; i++) coinPacks[i].coinValue = PackValues[i];
        if (!SingleInstance<InAppPurchaser>.Claim(this)) return;
        Purchaser.Stock(Stock());
    }

    // The packs in display order, then the ad removal: what the purchaser registers with the service.
    private List<StockedProduct> Stock()
    {
        var products = new List<StockedProduct>(coinPacks.Length + 1);
        foreach (var pack in coinPacks) products.Add(new StockedProduct(pack.productName, ProductType.Consumable, Describe(pack)));
        if (!string.IsNullOrEmpty(removeAds)) products.Add(new StockedProduct(removeAds, ProductType.NonConsumable, RemoveAdsMetadata));
        return products;
    }

    protected override void OnEnable() => Purchaser.PurchaseCompleted += OnPurchaseCompleted;

    protected override void OnDisable() => Purchaser.PurchaseCompleted -= OnPurchaseCompleted;

    protected override void OnDestroy() => SingleInstance<InAppPurchaser>.Release(this);

    /// <summary>Asks the store for <paramref name="productName"/> (the store panel's buy buttons, the lobby's remove-ads button).</summary>
    public void Purchase(string productName) => Purchaser.Instance?.BuyProductID(productName);

    /// <summary>Nothing to do: restoring is the purchaser's, and only on Apple's platforms.</summary>
    public void RestorePurchase()
    {
    }

    /// <summary>
    /// A completed purchase: the ad removal sets the record's flag and turns banner and interstitials off at once; a
    /// coin pack grants its coins, doubled by the promotion.
    /// </summary>
    public void OnPurchaseCompleted(string product)
    {
        if (product == removeAds)
        {
            // Written at once: a paid removal must not hang on the next write, which a player who quits never makes.
            var data = DataManager.Instance;
            if (data != null)
            {
                data.gameInfo.ads = 1;
                data.SaveData();
            }
            AdsRemoved?.Invoke();
            // Paid for now, so in effect now: no banner and no interstitial from this moment, not from the next launch.
            if (AdsManager.Instance is { } ads)
            {
                ads.ShowAdmobBanner(false);
                ads.remove_ads = 1;
            }
            return;
        }
        foreach (var pack in coinPacks)
        {
            if (pack.productName != product) continue;
            CoinManager.Instance?.AddCoinsBuyProduct(pack.Granted);
            return;
        }
    }

    /// <summary>Whether a purchase of <paramref name="product"/> does anything: the ad removal or one of the packs (exact ids).</summary>
    public bool Sells(string product) => product == removeAds || Array.Exists(coinPacks, p => p.productName == product);

    /// <summary>What the store shows of a pack when it asks to confirm: its coins, doubled by the promotion, and the price.</summary>
    internal static ProductMetadata Describe(CoinPack pack) => new(
        pack.Granted.ToString("N0", CultureInfo.CurrentCulture) + " coins",
        DataManager.event_double ? pack.ValueText + " with double coins" : "A pack of coins",
        pack.priceString);

    internal ProductMetadata RemoveAdsMetadata => new("Remove ads", "No more banners or full-screen ads. Videos you choose to watch stay.", removeAdsPrice);

    /// <summary>Forgets the process-wide state (tests).</summary>
    internal static void ResetStatics()
    {
        SingleInstance<InAppPurchaser>.Reset();
        AdsRemoved = null;
    }
}
