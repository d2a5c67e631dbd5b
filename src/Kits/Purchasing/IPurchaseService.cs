namespace Kits.Purchasing;

/// <summary>Whether a product is used up when bought (coins) or owned for good once bought (ad removal).</summary>
public enum ProductType
{
    Consumable,
    NonConsumable,
}

/// <summary>Why the service could not be set up.</summary>
public enum InitializationFailureReason
{
    /// <summary>Purchasing is switched off on the device, or the store cannot be reached.</summary>
    PurchasingUnavailable,
    /// <summary>None of the registered products is known to the store.</summary>
    NoProductsAvailable,
    /// <summary>The store does not know this app.</summary>
    AppNotKnown,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    /// <summary>Another purchase is still being asked or processed.</summary>
    ExistingPurchasePending,
    /// <summary>The store does not sell this product (unknown or not available for purchase).</summary>
    ProductUnavailable,
    SignatureInvalid,
    /// <summary>The player said no.</summary>
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>The listener's answer to a processed purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The purchase has had its effect: the service closes the transaction.</summary>
    Complete,
    /// <summary>The game will finish it later: the service keeps the transaction and reports it again at the next set-up.</summary>
    Pending,
}

/// <summary>What the store shows of a product: its name, a line about it and its price as the player's store writes it.</summary>
public sealed record ProductMetadata(string Title, string Description, string PriceText)
{
    public static readonly ProductMetadata None = new("", "", "");
}

/// <summary>A registered product: the game's id, the id it has in the store in use, and its type.</summary>
public sealed record ProductDefinition(string Id, string StoreSpecificId, ProductType Type);

/// <summary>A product as the service's controller knows it after set-up.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        Definition = definition;
        Metadata = metadata;
        AvailableToPurchase = availableToPurchase;
    }

    public ProductDefinition Definition { get; }

    public ProductMetadata Metadata { get; }

    /// <summary>Whether the store sells it.</summary>
    public bool AvailableToPurchase { get; }

    /// <summary>The transaction of the purchase last reported for it (or of the owned non-consumable); null before any.</summary>
    public string? TransactionId { get; internal set; }

    /// <summary>Whether the player owns it: a completed purchase of a non-consumable, remembered across restarts.</summary>
    public bool HasReceipt { get; internal set; }
}

/// <summary>The products to register before set-up, each by id and type, with its ids in named stores.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<(ProductDefinition Definition, ProductMetadata Metadata)> products = new();

    /// <param name="storeName">The store this configuration is for; its entry in a product's store ids is the id used.</param>
    public ConfigurationBuilder(string storeName) => StoreName = storeName;

    public string StoreName { get; }

    public IReadOnlyList<(ProductDefinition Definition, ProductMetadata Metadata)> Products => products;

    /// <summary>
    /// Registers a product. <paramref name="storeIds"/> maps store names to the product's id there (the id itself
    /// where the store in use is not named). A second registration of an id replaces the first.
    /// </summary>
    public ConfigurationBuilder AddProduct(string id, ProductType type, IReadOnlyDictionary<string, string>? storeIds = null, ProductMetadata? metadata = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        string storeId = storeIds != null && storeIds.TryGetValue(StoreName, out var own) && !string.IsNullOrEmpty(own) ? own : id;
        products.RemoveAll(p => p.Definition.Id == id);
        products.Add((new ProductDefinition(id, storeId, type), metadata ?? ProductMetadata.None));
        return this;
    }
}

/// <summary>What the game hears from the service. Every call comes on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>
    /// A purchase went through (or was restored, or was left unfinished before): give its effect, then answer
    /// whether it is complete. <paramref name="product"/> carries the transaction reported and keeps it.
    /// </summary>
    PurchaseProcessingResult ProcessPurchase(Product product);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>The set-up service: its products and the way to buy them.</summary>
public interface IStoreController
{
    IReadOnlyList<Product> Products { get; }

    /// <summary>The product registered under <paramref name="id"/> (the game's id or the store-specific one), or null.</summary>
    Product? WithId(string id);

    /// <summary>Starts buying <paramref name="product"/>; the answer comes to the listener as a processed or a failed purchase.</summary>
    void InitiatePurchase(Product product);

    /// <summary>
    /// Finishes the transaction of <paramref name="product"/> (as reported to the listener) that the game answered
    /// <see cref="PurchaseProcessingResult.Pending"/>: it is not reported again.
    /// </summary>
    void ConfirmPendingPurchase(Product product);
}

/// <summary>The store-specific parts of the service.</summary>
public interface IExtensionProvider
{
    IAppleExtensions AppleExtensions { get; }
}

/// <summary>What only Apple's stores do.</summary>
public interface IAppleExtensions
{
    /// <summary>Reports every owned non-consumable to the listener again, then answers whether the restore ran.</summary>
    void RestoreTransactions(Action<bool> answer);
}

/// <summary>The platform's in-app purchase service.</summary>
public interface IPurchaseService
{
    /// <summary>An empty configuration on the service's standard module, for the store in use.</summary>
    ConfigurationBuilder NewConfiguration();

    /// <summary>Sets up the products of <paramref name="configuration"/>; the answer comes to <paramref name="listener"/>.</summary>
    void Initialize(IStoreListener listener, ConfigurationBuilder configuration);
}
