/*
 * Drives LocalPurchaseService the way a game does: products go into a configuration, the service
 * is initialised with a listener, and purchases are started on the controller it hands back.
 * Answers are awaited by stepping frames of the fixture's world, so SetUp and Buy step until the
 * listener has recorded something. The tests choose the store's behaviour by writing kits.json
 * into the data folder before the call it should affect. Purchases outlive a service in its ledger
 * file, which Restart relies on: it puts a new service on the same folder while the listener keeps
 * its records.
 */
using Engine;
using Engine.UI;
using Kits.Purchasing;

namespace Kits.Tests.Purchasing;

public sealed class LocalPurchaseServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no folder, log capture or
    /// listener record carries over from one case to the next.
    /// </summary>
    private readonly KitFixture f = new();
    private readonly LogCapture lines = Log.Capture();
    private readonly Listener listener = new();
    /// <summary>
    /// Not readonly, because Restart replaces it; read LedgerPath and Overlay through this field so
    /// that they belong to the current service.
    /// </summary>
    private LocalPurchaseService service;

    public LocalPurchaseServiceTests() => service = new LocalPurchaseService(new KitSwitches(f.DataFolder));

    public void Dispose()
    {
        // Released in the reverse order of the field initialisers: the capture ends before the
        // world and its folder go.
        lines.Dispose();
        f.Dispose();
    }

    /// <summary>Records what the service tells the game, answering processed purchases with <see cref="Answer"/>.</summary>
    private sealed class Listener : IStoreListener
    {
        public IStoreController? Controller;
        public InitializationFailureReason? SetUpFailure;
        public readonly List<(string Id, string? Transaction)> Processed = new();
        /// <summary>
        /// Keeps the product objects themselves, so that a test can confirm one later and check
        /// that its transaction id has not changed since it was reported.
        /// </summary>
        public readonly List<Product> Reported = new();
        public readonly List<(string StoreId, PurchaseFailureReason Reason)> Failed = new();
        /// <summary>
        /// Read at the moment of each report, so a test must set it before the step that delivers
        /// the purchase. Pending leaves the purchase open, to be confirmed later or reported again
        /// at the next set-up.
        /// </summary>
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;

        /// <summary>
        /// Restart clears Controller but not SetUpFailure, so after a failed set-up this stays true
        /// and a further SetUp would not wait.
        /// </summary>
        public bool Answered => Controller != null || SetUpFailure != null;

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Controller = controller;

        public void OnInitializeFailed(InitializationFailureReason reason) => SetUpFailure = reason;

        public PurchaseProcessingResult ProcessPurchase(Product product)
        {
            Processed.Add((product.Definition.Id, product.TransactionId));
            Reported.Add(product);
            return Answer;
        }

        /// <summary>
        /// Records the id used by the store, whereas ProcessPurchase records the game's own id: the
        /// same product shows up as "gp.coins" here and as "coins" in Processed.
        /// </summary>
        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Failed.Add((product.Definition.StoreSpecificId, reason));
    }

    /// <summary>
    /// Without an argument it registers the two standard products; a callback replaces them
    /// entirely, and an empty one leaves nothing to sell. After a failed set-up the returned
    /// controller is null despite the "!", so tests that expect failure ignore the result.
    /// </summary>
    private IStoreController SetUp(Action<ConfigurationBuilder>? products = null)
    {
        var config = service.NewConfiguration();
        if (products != null) products(config);
        else
        {
            config.AddProduct("coins", ProductType.Consumable, new Dictionary<string, string> { ["GooglePlay"] = "gp.coins", ["AppleAppStore"] = "ios.coins" },
                new ProductMetadata("2,000 coins", "1,000 x2 with double coins", "$0.99"));
            // No store ids are given, so the product's own id serves as its store id, which is why
            // failures list it as "noads".
            config.AddProduct("noads", ProductType.NonConsumable, metadata: new ProductMetadata("Remove ads", "No more ads", "$1.99"));
        }
        service.Initialize(listener, config);
        f.StepUntil(() => listener.Answered);
        return listener.Controller!;
    }

    /// <summary>A purchase started; steps until the service has answered it one way or the other.</summary>
    private void Buy(IStoreController controller, string id)
    {
        // Counted before the purchase starts, so that an answer given during the call itself is
        // not missed. Adding both lists lets success and failure alike end the wait.
        int before = listener.Processed.Count + listener.Failed.Count;
        controller.InitiatePurchase(controller.WithId(id)!);
        f.StepUntil(() => listener.Processed.Count + listener.Failed.Count > before);
    }

    /// <summary>
    /// Stands for closing and reopening the game. Processed and Failed are kept, so later counts
    /// and indexes cover the whole test, and clearing Controller makes the next SetUp wait for the
    /// new service.
    /// </summary>
    private void Restart()
    {
        service = new LocalPurchaseService(new KitSwitches(f.DataFolder));
        listener.Controller = null;
    }

    [Fact]
    public void Set_up_registers_every_product_with_the_id_of_its_store_and_says_what_it_sells()
    {
        // The switch takes a comma-separated list; "other" matches no registered product and does
        // not disturb the set-up.
        f.WriteKits("""{ "purchase": { "unavailable": "noads, other" } }""");
        var controller = SetUp();
        var coins = controller.WithId("coins")!;
        Assert.Equal(new ProductDefinition("coins", "gp.coins", ProductType.Consumable), coins.Definition);
        // Either id leads to the same object, but only the id of the store in use counts: the
        // "ios.coins" lookup below finds nothing.
        Assert.Same(coins, controller.WithId("gp.coins"));
        Assert.True(coins.AvailableToPurchase);
        Assert.False(controller.WithId("noads")!.AvailableToPurchase);
        Assert.Null(controller.WithId("ios.coins"));
        Assert.Equal("$0.99", coins.Metadata.PriceText);

        // The store will not sell what it does not offer.
        Buy(controller, "noads");
        Assert.Equal([("noads", PurchaseFailureReason.ProductUnavailable)], listener.Failed);
        Assert.Empty(listener.Processed);
    }

    /// <summary>
    /// The reasons are matched regardless of case ("appnotknown" gives AppNotKnown), and an unknown
    /// one such as "Broken" falls back to PurchasingUnavailable. The last row has no switch at all
    /// and fails because no product was registered.
    /// </summary>
    [Theory]
    [InlineData("""{ "purchase": { "init": "fail" } }""", true, InitializationFailureReason.PurchasingUnavailable)]
    [InlineData("""{ "purchase": { "init": "fail", "initReason": "appnotknown" } }""", true, InitializationFailureReason.AppNotKnown)]
    [InlineData("""{ "purchase": { "init": "fail", "initReason": "Broken" } }""", true, InitializationFailureReason.PurchasingUnavailable)]
    [InlineData("{}", false, InitializationFailureReason.NoProductsAvailable)]
    public void Set_up_fails_as_kits_json_says_or_with_nothing_to_sell(string kits, bool withProducts, InitializationFailureReason expected)
    {
        f.WriteKits(kits);
        SetUp(withProducts ? null : _ => { });
        Assert.Null(listener.Controller);
        Assert.Equal(expected, listener.SetUpFailure);
        // Compares both ways: the warning must appear for the "Broken" row and must be absent from
        // the others.
        Assert.Equal(kits.Contains("Broken"), lines.ContainsStart("kits.json: purchase.initReason \"Broken\" is not one of"));
    }

    [Theory]
    [InlineData("{}", null)]
    [InlineData("""{ "purchase": { "answer": "cancel" } }""", PurchaseFailureReason.UserCancelled)]
    [InlineData("""{ "purchase": { "answer": "buy" } }""", null)]
    [InlineData("""{ "purchase": { "answer": "buy", "purchase": "cancel" } }""", PurchaseFailureReason.UserCancelled)]
    [InlineData("""{ "purchase": { "answer": "buy", "purchase": "fail" } }""", PurchaseFailureReason.PaymentDeclined)]
    [InlineData("""{ "purchase": { "answer": "buy", "purchase": "fail", "reason": "SignatureInvalid" } }""", PurchaseFailureReason.SignatureInvalid)]
    public void Without_a_window_a_purchase_is_cancelled_unless_kits_json_buys_and_failures_charge_nothing(string kits, PurchaseFailureReason? failure)
    {
        f.WriteKits(kits);
        var controller = SetUp();
        Buy(controller, "coins");
        // Looks for the quoted word in the raw JSON, so rows that set "answer" to "buy" count as
        // bought unless they also name a failure. The "{}" row has neither and therefore expects
        // UserCancelled.
        bool bought = kits.Contains("\"buy\"") && failure == null;
        // A headless run that says nothing never buys.
        PurchaseFailureReason? expectedFailure = bought ? null : failure ?? PurchaseFailureReason.UserCancelled;
        Assert.Equal(expectedFailure is { } r ? [("gp.coins", r)] : Array.Empty<(string, PurchaseFailureReason)>(), listener.Failed);
        Assert.Equal(bought ? 1 : 0, listener.Processed.Count);
        // A failed purchase may leave no ledger or one without a completed entry; both pass.
        Assert.Equal(bought, File.Exists(service.LedgerPath) && File.ReadAllText(service.LedgerPath).Contains("\"complete\""));
        // One second of game time, in which a repeated report would show up.
        f.Step(60);
        Assert.Equal(bought ? 1 : 0, listener.Processed.Count); // reported once, never again
    }

    [Fact]
    public void A_purchase_answers_after_the_delay_and_a_second_one_meanwhile_is_turned_away()
    {
        f.WriteKits("""{ "purchase": { "answer": "buy", "delay": 2 } }""");
        var controller = SetUp();
        var coins = controller.WithId("coins")!;
        controller.InitiatePurchase(coins);
        controller.InitiatePurchase(coins);
        // Six frames are 0.1 s: the second purchase has been refused by then, while the first
        // still waits for its 2 s.
        f.Step(6);
        Assert.Equal([("gp.coins", PurchaseFailureReason.ExistingPurchasePending)], listener.Failed);
        // At most 108 more frames, so about 1.9 s have passed in all, just short of the delay, and
        // the purchase must still be unanswered.
        f.Step((int)(1.8f / KitFixture.Frame));
        Assert.Empty(listener.Processed);
        f.StepUntil(() => listener.Processed.Count == 1);

        // Once answered, the next purchase goes through again.
        Buy(controller, "coins");
        Assert.Equal(2, listener.Processed.Count);
        Assert.NotEqual(listener.Processed[0].Transaction, listener.Processed[1].Transaction);
    }

    [Fact]
    public void An_owned_ad_removal_is_known_after_a_restart_and_is_handed_over_again_never_bought_twice()
    {
        f.WriteKits("""{ "purchase": { "answer": "buy", "delay": 0 } }""");
        var controller = SetUp();
        Assert.False(controller.WithId("noads")!.HasReceipt);
        Buy(controller, "noads");
        Buy(controller, "coins");
        // The first report is the ad removal's, since Buy waits for each answer before the next
        // purchase starts.
        var first = listener.Processed[0].Transaction;

        Restart();
        controller = SetUp();
        var noads = controller.WithId("noads")!;
        Assert.True(noads.HasReceipt);
        Assert.Equal(first, noads.TransactionId);
        Assert.False(controller.WithId("coins")!.HasReceipt); // coins are used up

        Buy(controller, "noads");
        // Buying an owned product again succeeds with the old transaction instead of a new one, so
        // the ledger still holds two entries: one for "noads" and one for "coins".
        Assert.Equal(("noads", first), listener.Processed[^1]);
        Assert.Equal(2, Entries());
    }

    /// <summary>
    /// Parses the file on disk rather than asking the service, so it counts what the next start
    /// would read.
    /// </summary>
    private int Entries() => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(service.LedgerPath))!["transactions"]!.AsArray().Count;

    [Fact]
    public void A_purchase_the_game_left_pending_is_reported_again_at_the_next_set_up_until_completed()
    {
        f.WriteKits("""{ "purchase": { "answer": "buy", "delay": 0 } }""");
        listener.Answer = PurchaseProcessingResult.Pending;
        Buy(SetUp(), "coins");
        var transaction = listener.Processed[0].Transaction;

        Restart();
        // Must change before SetUp, because the open purchase is reported while SetUp is stepping;
        // the assertion after it takes no further frames.
        listener.Answer = PurchaseProcessingResult.Complete;
        SetUp();
        Assert.Equal([("coins", transaction), ("coins", transaction)], listener.Processed);

        Restart();
        SetUp();
        // SetUp has already returned, so these extra frames give a wrongly repeated report time to
        // arrive.
        f.Step(10);
        Assert.Equal(2, listener.Processed.Count);
    }

    [Fact]
    public void Purchases_left_pending_come_back_each_with_its_own_transaction_and_one_confirmed_later_stays_done()
    {
        f.WriteKits("""{ "purchase": { "answer": "buy", "delay": 0 } }""");
        listener.Answer = PurchaseProcessingResult.Pending;
        var controller = SetUp();
        Buy(controller, "coins");
        Buy(controller, "noads");
        Buy(controller, "coins");
        var transactions = listener.Processed.Select(p => p.Transaction).ToList();
        Assert.Equal(3, transactions.Distinct().Count());
        // A product reported earlier still holds its own transaction after later reports of the same product.
        Assert.Equal(transactions, listener.Reported.Select(p => p.TransactionId));

        // Confirms the first "coins" and the "noads" purchase but leaves the second "coins" open.
        // After the restart only that one returns, making four reports: three purchases and one
        // repeat.
        controller.ConfirmPendingPurchase(listener.Reported[0]);
        controller.ConfirmPendingPurchase(listener.Reported[1]);
        Assert.True(controller.WithId("noads")!.HasReceipt);
        Restart();
        SetUp();
        Assert.Equal(transactions[2], listener.Processed[^1].Transaction);
        Assert.Equal(4, listener.Processed.Count);
        Assert.True(listener.Controller!.WithId("noads")!.HasReceipt);
    }

    [Fact]
    public void An_unreadable_ledger_is_kept_aside_with_one_warning_and_the_readable_purchases_stay()
    {
        f.WriteKits("""{ "purchase": { "answer": "buy", "delay": 0 } }""");
        Buy(SetUp(), "noads");
        var text = File.ReadAllText(service.LedgerPath);
        // Puts a malformed entry in front of the good one, hence index 0 in the warning. The
        // replacement depends on the exact spacing the ledger is written with; if that changed,
        // nothing would be inserted and the warning check would fail.
        File.WriteAllText(service.LedgerPath, text.Replace("\"transactions\": [", "\"transactions\": [ { \"id\": 5 },"));

        Restart();
        Assert.True(SetUp().WithId("noads")!.HasReceipt);
        Assert.Single(lines.Texts, t => t.StartsWith("Store ledger purchases.json: 'transactions[0]' unreadable", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(service.LedgerPath)!, "purchases.json.corrupt-*"));
        // The ledger itself has been rewritten without the malformed entry, leaving just the ad
        // removal.
        Assert.Equal(1, Entries());

        // Not JSON at all: a new ledger, the old one kept aside.
        File.WriteAllText(service.LedgerPath, "{ not json");
        Restart();
        Assert.False(SetUp().WithId("noads")!.HasReceipt);
        Assert.Contains(lines.Texts, t => t.StartsWith("Store ledger purchases.json: '(not JSON)' unreadable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{}", true)]
    [InlineData("""{ "purchase": { "restore": "fail" } }""", false)]
    public void Restoring_reports_what_the_player_owns_and_answers_whether_it_ran(string kits, bool ran)
    {
        f.WriteKits("""{ "purchase": { "answer": "buy", "delay": 0 } }""");
        var controller = SetUp();
        Buy(controller, "noads");
        Buy(controller, "coins");
        // Replaced while the service is running: the purchases above need "buy", and the restore
        // that follows must obey the new content.
        f.WriteKits(kits);
        bool? answer = null;
        ((IExtensionProvider)controller).AppleExtensions.RestoreTransactions(a => answer = a);
        f.StepUntil(() => answer != null);
        Assert.Equal(ran, answer);
        // A restore that runs reports "noads" once more but not "coins", which is consumable and
        // used up. A failed one adds nothing.
        Assert.Equal(ran ? ["noads", "coins", "noads"] : ["noads", "coins"], listener.Processed.Select(p => p.Id));
    }

    [Fact]
    public void In_the_window_the_overlay_shows_the_product_and_escape_or_its_end_say_no()
    {
        // No kits.json is written, so the question goes to the overlay instead of being settled by
        // a switch.
        service.ConfirmInWindow = true;
        var controller = SetUp();
        controller.InitiatePurchase(controller.WithId("coins")!);
        f.Step();
        var overlay = service.Overlay!;
        var texts = overlay.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("2,000 coins", texts);
        Assert.Contains("1,000 x2 with double coins", texts);
        Assert.Contains("$0.99", texts);
        Assert.Equal(PurchaseConfirmation.SortOrder, overlay.GetComponent<BackCover>()!.Order);

        var escape = new InputFrame();
        escape.KeysHeld.Add(Key.Escape);
        // Steps the world directly with its own input; the two steps after it use the fixture's
        // input, in which Escape is no longer held.
        f.World.Step(KitFixture.Frame, escape);
        f.Step(2);
        Assert.Null(service.Overlay);
        Assert.Equal([("gp.coins", PurchaseFailureReason.UserCancelled)], listener.Failed);

        // An overlay that goes away unanswered counts as no, once.
        controller.InitiatePurchase(controller.WithId("noads")!);
        f.Step();
        SceneObject.Destroy(service.Overlay);
        f.Step(2);
        Assert.Equal(("noads", PurchaseFailureReason.UserCancelled), listener.Failed[^1]);
        // One failure for Escape and one for the destroyed overlay; a second answer to either
        // would raise the count.
        Assert.Equal(2, listener.Failed.Count);
        Assert.Empty(listener.Processed);
    }
}
