namespace Kits.Purchasing;

/// <summary>
/// A purchase service for tests: set-up and purchases wait until the test answers them, and every request is
/// recorded. Answers go to the listener at once, as the real service's would on the main thread.
/// </summary>
public sealed class ScriptedPurchaseService : IPurchaseService, IStoreController, IExtensionProvider, IAppleExtensions
{
    private readonly List<Product> products = new();
    private readonly List<Product> requested = new();
    private int transactions;

    /// <summary>The listener of the last set-up, null before any.</summary>
    public IStoreListener? Listener { get; private set; }

    /// <summary>The configuration of the last set-up.</summary>
    public ConfigurationBuilder? Configuration { get; private set; }

    /// <summary>How often set-up was asked for.</summary>
    public int Initializations { get; private set; }

    /// <summary>Every purchase started, in order.</summary>
    public IReadOnlyList<Product> Requested => requested;

    /// <summary>The answers of the listener to every purchase reported.</summary>
    public List<PurchaseProcessingResult> Processed { get; } = new();

    public ConfigurationBuilder NewConfiguration() => new(LocalPurchaseService.StoreName);

    public void Initialize(IStoreListener listener, ConfigurationBuilder configuration)
    {
        Initializations++;
        Listener = listener;
        Configuration = configuration;
    }

    /// <summary>Answers the set-up with success: every registered product is for sale except <paramref name="unavailable"/>.</summary>
    public void Succeed(params string[] unavailable)
    {
        products.Clear();
        foreach (var (definition, metadata) in Configuration!.Products)
            products.Add(new Product(definition, metadata, !unavailable.Contains(definition.Id)));
        Listener!.OnInitialized(this, this);
    }

    public void FailSetUp(InitializationFailureReason reason) => Listener!.OnInitializeFailed(reason);

    /// <summary>
    /// Reports a purchase of <paramref name="id"/> (a registered product, or one the game never registered) under a
    /// new transaction, or under <paramref name="transaction"/> (a store reporting an unfinished one again).
    /// </summary>
    public PurchaseProcessingResult Complete(string id, string? transaction = null)
    {
        var known = WithId(id);
        var product = new Product(known?.Definition ?? new ProductDefinition(id, id, ProductType.Consumable), known?.Metadata ?? ProductMetadata.None, true)
        {
            TransactionId = transaction ?? "scripted." + ++transactions,
        };
        var result = Listener!.ProcessPurchase(product);
        Processed.Add(result);
        return result;
    }

    /// <summary>The transactions the game confirmed after answering pending, in order.</summary>
    public List<string?> Confirmed { get; } = new();

    public void ConfirmPendingPurchase(Product product) => Confirmed.Add(product.TransactionId);

    public void Fail(string id, PurchaseFailureReason reason) => Listener!.OnPurchaseFailed(WithId(id)!, reason);

    /// <summary>The answer <see cref="RestoreTransactions"/> gives.</summary>
    public bool RestoreAnswer { get; set; } = true;

    public int Restores { get; private set; }

    IReadOnlyList<Product> IStoreController.Products => products;

    IAppleExtensions IExtensionProvider.AppleExtensions => this;

    public Product? WithId(string id) => products.FirstOrDefault(p => p.Definition.Id == id);

    public void InitiatePurchase(Product product) => requested.Add(product);

    public void RestoreTransactions(Action<bool> answer)
    {
        Restores++;
        answer(RestoreAnswer);
    }
}
