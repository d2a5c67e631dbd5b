using Engine;
using Kits.Purchasing;

namespace Marlow;

/// <summary>
/// Talks to the platform's purchase service: sets it up once per process with the products the catalogue stocked,
/// buys by product id, restores on Apple's platforms, and announces every purchase the service reports through
/// <see cref="PurchaseCompleted"/>. The service's controller outlives scene loads.
/// </summary>
/// <remarks>
/// The store's one way, calls going down and answers coming up: the store panel (and the lobby's remove-ads button)
/// → <see cref="InAppPurchaser.Purchase"/> → <see cref="BuyProductID"/> → the purchase service; the service's
/// answer → <see cref="ProcessPurchase"/> → <see cref="PurchaseCompleted"/> → the catalogue's effect. The purchaser
/// never calls the catalogue: what it sells is what the catalogue stocked through <see cref="Stock"/>.
/// </remarks>
/// <remarks>
/// Each transaction is granted once, across crashes. A coin pack's transaction is marked in the save record
/// before its coins are granted, so the write that carries the coins carries the mark: a purchase the store
/// reports again (the game stopped before the store heard it was done) is then completed without a second grant.
/// The store hears "complete" only once a write holding the purchase has reached the file; until then the answer is
/// "pending", and the purchase is confirmed after the next write that succeeds (or, if none does, reported again at
/// the next start and granted then). A purchase reported before the saved progress has loaded waits for it, since
/// the load would replace what it granted.
/// </remarks>
public sealed class Purchaser : Component, IStoreListener
{
    /// <summary>The store whose product ids the coin packs register as their store-specific ids.</summary>
    public const string GooglePlayStore = "GooglePlay";

#pragma warning disable IDE1006 // given names
    /// <summary>The service's controller, set when set-up succeeds.</summary>
    public static IStoreController? m_StoreController;

    /// <summary>The service's extensions, set with the controller.</summary>
    public static IExtensionProvider? m_StoreExtensionProvider;

    public string item1 = StoreCatalogue.PackId(1);
    public string item2 = StoreCatalogue.PackId(2);
    public string item3 = StoreCatalogue.PackId(3);
    public string item4 = StoreCatalogue.PackId(4);
    public string item5 = StoreCatalogue.PackId(5);

    /// <summary>Product id bought by <see cref="BuyRemoveAds"/>: the catalogue's, so both buy and recognise the same product.</summary>
    public string removeAds = StoreCatalogue.RemoveAdsId;
#pragma warning restore IDE1006

    private static Purchaser? instance;

    // Set-up is asked once per process: a failed one leaves every later purchase failing.
    private static bool setUpAsked;

    // What the catalogue put on sale, in its order; set-up registers these and only these give an effect.
    private static IReadOnlyList<StockedProduct>? stocked;

    // Reported before the start-up load ended: delivered once the record they go into is the one that stays.
    private readonly List<Product> waiting = new();

    // Delivered, but no write holding them had reached the file: confirmed once one does (the count of writes then).
    private readonly List<(Product Product, int Saves)> unsaved = new();

    /// <summary>Raised with the product id of each purchase the service reports.</summary>
    public static event Action<string>? PurchaseCompleted;

    /// <summary>The purchaser; read while unset or destroyed, the first one among the scene objects is taken.</summary>
    public static Purchaser? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindFirst<Purchaser>();
            return instance;
        }
    }

    /// <summary>Whether the service is set up: both its controller and its extensions are kept.</summary>
    public static bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    /// <summary>Does nothing: the screens call it through <see cref="Instance"/> so the purchaser is found early.</summary>
    public void InitCall()
    {
    }

    protected override void Awake()
    {
        if (IsAlive(instance) && instance != this) return;
        instance = this;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void Start()
    {
        started = true;
        if (instance == this && m_StoreController == null) InitializePurchasing();
    }

    /// <summary>
    /// What the catalogue sells, in its order: the coin packs (consumable) then the ad removal (non-consumable).
    /// Stocked once the purchaser has started, it starts the set-up it was waiting for.
    /// </summary>
    public static void Stock(IReadOnlyList<StockedProduct> products)
    {
        stocked = products;
        if (IsAlive(instance) && instance!.started) instance.InitializePurchasing();
    }

    private bool started;

    /// <summary>Registers the stocked coin packs (consumable) and the ad removal (non-consumable) and starts the service's set-up.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized() || setUpAsked) return;
        if (stocked == null)
        {
            Log.Warning("The store has no catalogue yet; purchasing is set up when it has one.");
            return;
        }
        setUpAsked = true;
        var service = Services.Purchasing;
        var builder = service.NewConfiguration();
        foreach (var product in stocked)
        {
            if (string.IsNullOrEmpty(product.Id)) continue;
            if (product.Type == ProductType.Consumable)
                builder.AddProduct(product.Id, ProductType.Consumable, new Dictionary<string, string> { [GooglePlayStore] = product.Id }, product.Metadata);
            else builder.AddProduct(product.Id, product.Type, metadata: product.Metadata);
        }
        service.Initialize(this, builder);
    }

    // Whether a purchase of the product gives anything: one the catalogue stocked (exact ids).
    private static bool Sells(string id)
    {
        if (stocked == null) return false;
        foreach (var product in stocked)
            if (product.Id == id) return true;
        return false;
    }

    public void BuyItem1() => BuyProductID(item1);

    public void BuyItem2() => BuyProductID(item2);

    public void BuyItem3() => BuyProductID(item3);

    public void BuyItem4() => BuyProductID(item4);

    public void BuyItem5() => BuyProductID(item5);

    public void BuyRemoveAds() => BuyProductID(removeAds);

    /// <summary>Starts buying <paramref name="productId"/>; before set-up, or for a product the store will not sell, only logs.</summary>
    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            Log.Warning("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController!.WithId(productId);
        if (product == null || !product.AvailableToPurchase)
        {
            Log.Warning("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Log.Info($"Purchasing product asychronously: '{product.Definition.Id}'");
        m_StoreController.InitiatePurchase(product);
    }

    /// <summary>Asks Apple's store to report owned products again; other platforms cannot.</summary>
    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Log.Warning("RestorePurchases FAIL. Not initialized.");
            return;
        }
        if (!IsApplePlatform)
        {
            Log.Warning("RestorePurchases FAIL. Not supported on this platform. Current = " + App.Platform);
            return;
        }
        Log.Info("RestorePurchases started ...");
        m_StoreExtensionProvider!.AppleExtensions.RestoreTransactions(result =>
            Log.Info("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore."));
    }

    // The phone, or a Mac running the desktop build.
    private static bool IsApplePlatform => App.Platform == RuntimePlatform.IPhone || (App.Platform == RuntimePlatform.Desktop && OperatingSystem.IsMacOS());

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Log.Info("OnInitialized: PASS");
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
    }

    public void OnInitializeFailed(InitializationFailureReason reason) =>
        Log.Warning("OnInitializeFailed InitializationFailureReason:" + reason);

    /// <summary>
    /// Gives the purchase its effect once (see the remarks): complete when the record holding it is on disk,
    /// pending while it is not, or while the saved progress has not loaded yet.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(Product product)
    {
        var data = DataManager.Instance;
        if (data == null)
        {
            // No record to keep it in: the effect is all there is.
            PurchaseCompleted?.Invoke(product.Definition.Id);
            return PurchaseProcessingResult.Complete;
        }
        if (!data.DataProcessDone)
        {
            Log.Info($"Purchase of '{product.Definition.Id}' waits for the saved progress to load.");
            waiting.Add(product);
            return PurchaseProcessingResult.Pending;
        }
        return Deliver(product, data) ? PurchaseProcessingResult.Complete : PurchaseProcessingResult.Pending;
    }

    /// <summary>Gives the purchase its effect unless the record already holds it; true when a write holding it reached the file.</summary>
    private bool Deliver(Product product, DataManager data)
    {
        string id = product.Definition.Id;
        string? transaction = product.TransactionId;
        bool sold = Sells(id);
        // An ad removal given again changes nothing, and must be given again to a record that lost it; coins must not.
        bool once = sold && product.Definition.Type == ProductType.Consumable && !string.IsNullOrEmpty(transaction);
        if (once && data.HoldsTransaction(transaction!))
        {
            Log.Info($"Purchase of '{id}' (transaction {transaction}) was granted before; it is not granted again.");
            return !unsaved.Exists(u => u.Product.TransactionId == transaction);
        }
        int saves = data.SavesWritten;
        if (once) data.RecordTransaction(transaction!);
        PurchaseCompleted?.Invoke(id);
        if (!sold) return true; // nothing was granted, nothing to keep
        Log.Info($"Purchase of '{id}' granted (transaction {transaction ?? "none"}).");
        // The grant writes the record itself; when that write failed, or there was none, one more try.
        if (data.SavesWritten == saves) data.SaveData();
        if (data.SavesWritten > saves) return true;
        unsaved.Add((product, data.SavesWritten));
        return false;
    }

    protected override void Update()
    {
        if (waiting.Count == 0 && unsaved.Count == 0) return;
        var data = DataManager.Instance;
        if (data == null) return;
        if (waiting.Count > 0 && data.DataProcessDone)
        {
            var ready = waiting.ToArray();
            waiting.Clear();
            foreach (var product in ready)
                if (Deliver(product, data)) m_StoreController?.ConfirmPendingPurchase(product);
        }
        for (int i = unsaved.Count - 1; i >= 0; i--)
        {
            if (data.SavesWritten <= unsaved[i].Saves) continue;
            // The record in memory holds the purchase, so every write since carried it.
            m_StoreController?.ConfirmPendingPurchase(unsaved[i].Product);
            unsaved.RemoveAt(i);
        }
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        var line = $"OnPurchaseFailed: FAIL. Product: '{product.Definition.StoreSpecificId}', PurchaseFailureReason: {reason}";
        // Saying no is the player's right, not a fault.
        if (reason == PurchaseFailureReason.UserCancelled) Log.Info(line);
        else Log.Warning(line);
    }

    /// <summary>Forgets the process-wide state (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        setUpAsked = false;
        stocked = null;
        PurchaseCompleted = null;
    }
}

/// <summary>A product the catalogue puts on sale: its id, its kind, and what the store shows when it asks to confirm.</summary>
public readonly record struct StockedProduct(string Id, ProductType Type, ProductMetadata? Metadata);
