using Engine;

namespace Kits.Purchasing;

/// <summary>
/// The desktop's stand-in for the platform's in-app purchase service, playing the "GooglePlay" store: it sells every
/// registered product, asks the player to confirm each purchase (an overlay in the window, or kits.json without
/// one), and keeps a ledger of the player's transactions in "kits/purchases.json", so an owned ad removal is known
/// after a restart and a purchase the game never finished (it stopped first, or answered pending and has not
/// confirmed it) is reported again at the next set-up. Nothing is charged.
/// Answers come on the main thread, on a later frame.
/// </summary>
/// <remarks>
/// Switches in kits.json under "purchase":
/// <list type="bullet">
/// <item>"init": "fail" — set-up fails, with "initReason": PurchasingUnavailable (default), NoProductsAvailable or AppNotKnown.</item>
/// <item>"purchase": "fail" — every purchase fails without asking, with "reason": a <see cref="PurchaseFailureReason"/> name
/// (default PaymentDeclined); "cancel" — every purchase fails as if the player said no (UserCancelled).</item>
/// <item>"unavailable": product ids, separated by commas, that the store will not sell.</item>
/// <item>"answer": "buy" — without a window, a purchase is confirmed; anything else, or unset, cancels it, so a bot
/// or a headless run never buys.</item>
/// <item>"restore": "fail" — restoring transactions answers false.</item>
/// <item>"delay": seconds, 0–10 (default 0.3), before set-up answers and before a confirmed purchase is reported.</item>
/// </list>
/// One purchase is handled at a time: another one asked meanwhile fails with ExistingPurchasePending, as a real
/// store answers a second tap.
/// </remarks>
public sealed class LocalPurchaseService : IPurchaseService
{
    public const string Kit = "purchase";
    public const string StoreName = "GooglePlay";
    public const float DefaultDelay = 0.3f;

    private readonly KitSwitches switches;
    private readonly PurchaseLedger ledger;
    private Controller? controller;
    private IStoreListener? listener;
    private Product? inFlight;
    private PurchaseConfirmation? confirmation;

    public LocalPurchaseService(KitSwitches switches)
    {
        this.switches = switches;
        ledger = new PurchaseLedger(switches.DataFolder);
    }

    /// <summary>Asks the player in an overlay in the window; off (headless runs, tests), kits.json answers.</summary>
    public bool ConfirmInWindow { get; set; }

    /// <summary>The confirmation overlay while it is open, or null.</summary>
    public SceneObject? Overlay => confirmation is { IsDestroyed: false } c ? c.SceneObject : null;

    /// <summary>The ledger file.</summary>
    public string LedgerPath => ledger.FilePath;

    private float Delay => switches.Seconds(Kit, "delay", DefaultDelay);

    public ConfigurationBuilder NewConfiguration() => new(StoreName);

    public void Initialize(IStoreListener listener, ConfigurationBuilder configuration)
    {
        var registered = configuration.Products.ToList();
        Later(Delay, () =>
        {
            if (switches.Outcome(Kit, "init") != KitOutcome.Succeed)
            {
                listener.OnInitializeFailed(Reason("initReason", InitializationFailureReason.PurchasingUnavailable));
                return;
            }
            if (registered.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            var unavailable = (switches.Text(Kit, "unavailable") ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var products = registered.Select(p => new Product(p.Definition, p.Metadata, !unavailable.Contains(p.Definition.Id))).ToList();
            foreach (var p in products)
            {
                if (ledger.Owned(p.Definition.Id) is { } owned)
                {
                    p.HasReceipt = true;
                    p.TransactionId = owned.Transaction;
                }
            }
            this.listener = listener;
            controller = new Controller(this, products);
            listener.OnInitialized(controller, controller);
            // A purchase the game was told of but never completed (it stopped first) is reported again, as stores do.
            foreach (var entry in ledger.Unfinished)
                if (controller.WithId(entry.Product) is { } product) Report(product, entry);
        });
    }

    private void Purchase(Product product)
    {
        var known = controller?.WithId(product.Definition.Id);
        if (known == null || !known.AvailableToPurchase)
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (inFlight != null)
        {
            Fail(known, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        inFlight = known;
        switch (switches.Outcome(Kit, "purchase"))
        {
            case KitOutcome.Fail:
                Later(Delay, () => Finish(known, Reason("reason", PurchaseFailureReason.PaymentDeclined)));
                return;
            case KitOutcome.Cancel:
                Later(Delay, () => Finish(known, PurchaseFailureReason.UserCancelled));
                return;
        }
        var owned = ledger.Owned(known.Definition.Id);
        Ask(known, owned != null, confirmed =>
        {
            if (!confirmed)
            {
                Finish(known, PurchaseFailureReason.UserCancelled);
                return;
            }
            Later(Delay, () =>
            {
                inFlight = null;
                // An owned product is handed over again under its first transaction: it is never bought twice.
                Report(known, owned ?? ledger.Begin(known.Definition, DateTime.UtcNow));
            });
        });
    }

    private void Ask(Product product, bool owned, Action<bool> answer)
    {
        if (ConfirmInWindow && World.Current != null)
        {
            confirmation = PurchaseConfirmation.Open(product, owned, answer);
            return;
        }
        bool buy = switches.Is(Kit, "answer", "buy");
        Later(0f, () => answer(buy));
    }

    private void Report(Product product, PurchaseLedger.Entry entry)
    {
        product.TransactionId = entry.Transaction;
        // Each report is a product of its own, holding its transaction: a game that finishes it later finishes this
        // one, whatever is reported after it.
        var reported = new Product(product.Definition, product.Metadata, product.AvailableToPurchase)
        {
            TransactionId = entry.Transaction,
            HasReceipt = product.HasReceipt,
        };
        if (listener?.ProcessPurchase(reported) != PurchaseProcessingResult.Complete) return;
        Close(entry.Transaction);
    }

    /// <summary>Marks a reported transaction complete in the ledger; an ad removal is then owned.</summary>
    private void Close(string? transaction)
    {
        if (ledger.Find(transaction) is not { } entry) return;
        ledger.Complete(entry);
        if (entry.Type == ProductType.NonConsumable && controller?.WithId(entry.Product) is { } owned) owned.HasReceipt = true;
    }

    private void Finish(Product product, PurchaseFailureReason reason)
    {
        inFlight = null;
        listener?.OnPurchaseFailed(product, reason);
    }

    private void Fail(Product product, PurchaseFailureReason reason) => Later(0f, () => listener?.OnPurchaseFailed(product, reason));

    private void Restore(Action<bool> answer)
    {
        Later(Delay, () =>
        {
            if (controller == null || switches.Is(Kit, "restore", "fail"))
            {
                answer(false);
                return;
            }
            foreach (var product in controller.Products)
                if (ledger.Owned(product.Definition.Id) is { } owned) Report(product, owned);
            answer(true);
        });
    }

    private T Reason<T>(string key, T fallback) where T : struct, Enum
    {
        var text = switches.Text(Kit, key);
        if (text == null) return fallback;
        if (Enum.TryParse<T>(text.Trim(), ignoreCase: true, out var reason) && Enum.IsDefined(reason)) return reason;
        Log.Warning($"{KitSwitches.FileName}: {Kit}.{key} \"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}; {fallback} is used.");
        return fallback;
    }

    // Answers come on a later frame; once the world is gone there is nobody left to answer.
    private static void Later(float seconds, Action action) => World.Current?.Dispatcher.After(seconds, action);

    private sealed class Controller(LocalPurchaseService service, List<Product> products) : IStoreController, IExtensionProvider, IAppleExtensions
    {
        public IReadOnlyList<Product> Products => products;

        public IAppleExtensions AppleExtensions => this;

        public Product? WithId(string id) =>
            products.FirstOrDefault(p => p.Definition.Id == id) ?? products.FirstOrDefault(p => p.Definition.StoreSpecificId == id);

        public void InitiatePurchase(Product product) => service.Purchase(product);

        public void ConfirmPendingPurchase(Product product) => service.Close(product.TransactionId);

        public void RestoreTransactions(Action<bool> answer) => service.Restore(answer);
    }
}
