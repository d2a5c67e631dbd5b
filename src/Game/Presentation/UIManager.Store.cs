using Engine;

namespace Marlow;

// The store's side of the screens: the remove-ads button, which goes once ads are removed for good.
public sealed partial class UIManager
{
    /// <summary>The lobby's remove-ads button: asks the store for the catalogue's ad removal.</summary>
    public void PurchaseRemoveAds()
    {
        var catalogue = InAppPurchaser.Instance;
        if (catalogue != null) catalogue.Purchase(catalogue.removeAds);
    }

    /// <summary>Whether the loaded save record says ads were removed by purchase (false before it is loaded).</summary>
    private static bool AdsRemovedByPurchase => DataManager.Instance is { DataProcessDone: true } data && data.gameInfo.ads == 1;

    /// <summary>Nothing is offered twice: with ads removed the remove-ads button stays hidden.</summary>
    private void HideRemoveAdsWhenBought()
    {
        if (AdsRemovedByPurchase) removeAdsBtn?.SetActive(false);
    }

    private void InAppPurchaser_AdsRemoved() => removeAdsBtn?.SetActive(false);
}
