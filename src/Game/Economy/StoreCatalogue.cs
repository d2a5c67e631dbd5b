using System.Globalization;
using SecureVars;

namespace Marlow;

/// <summary>
/// The products as they are configured in the store, from the settings: "coinPack1Id" … "coinPack6Id" with
/// "coinPack1Price" … "coinPack6Price", and "removeAdsId" with "removeAdsPrice". The ids must match the store's.
/// </summary>
public static class StoreCatalogue
{
    /// <summary>The catalogue holds at most this many coin packs: only these positions have a coin value.</summary>
    public const int PackCount = 6;

    /// <summary>The product id of coin pack <paramref name="n"/> (1 … 6); empty when unset.</summary>
    public static string PackId(int n) => Setting($"coinPack{n}Id");

    public static string PackPrice(int n) => Setting($"coinPack{n}Price");

    /// <summary>The one id of the ad removal, registered, bought and recognised alike.</summary>
    public static string RemoveAdsId => Setting("removeAdsId");

    public static string RemoveAdsPrice => Setting("removeAdsPrice");

    /// <summary>The configured coin packs in display order (their coin values are set by the catalogue).</summary>
    public static CoinPack[] Packs() =>
        Enumerable.Range(1, PackCount).Select(n => new CoinPack { productName = PackId(n), priceString = PackPrice(n) }).ToArray();

    private static string Setting(string name) => GameSettings.Get(name) ?? "";
}

/// <summary>One coin pack of the store: its product id, the price text on its button and the coins it grants.</summary>
public sealed class CoinPack
{
#pragma warning disable IDE1006 // given names
    public string productName = "";
    public string priceString = "";

    /// <summary>Coins granted before the promotion (masked in memory).</summary>
    public int coinValue
    {
        get => SecureConverter.SecureInt(maskedValue);
        set => maskedValue = SecureConverter.SecureInt(value);
    }
#pragma warning restore IDE1006

    private int maskedValue = SecureConverter.SecureInt(0);

    /// <summary>What a purchase grants now: the value, doubled while the double-coins promotion runs.</summary>
    public int Granted => DataManager.event_double ? coinValue * 2 : coinValue;

    /// <summary>The value as its row shows it: "8,000 x2" with the promotion, with the locale's group separator.</summary>
    public string ValueText => coinValue.ToString("N0", CultureInfo.CurrentCulture) + (DataManager.event_double ? " x2" : "");
}
