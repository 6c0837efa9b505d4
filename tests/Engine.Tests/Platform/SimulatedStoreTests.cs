/*
 * Runs SimulatedStore through initialisation, purchases, failures and restarts, with a recording
 * listener in place of the game. The store reports through a main-thread queue, so nothing arrives
 * until a test drains it. Start and Buy do that draining, and the tests then compare the
 * listener's calls in order. Purchases are kept in a file in the temporary folder, which lets a
 * second store in the same test stand for the next run of the app.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Tests.Support;

namespace Engine.Tests.Platform;

public sealed class SimulatedStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    private readonly MainThreadQueue _queue = new();
    /// <summary>
    /// Six products, item_00 to item_05, so item_09 is unknown to the store.
    /// </summary>
    private static readonly ProductDefinition[] Items = [.. Enumerable.Range(0, 6).Select(i => new ProductDefinition("item_0" + i))];

    public void Dispose() => _dir.Dispose();

    private sealed class Listener : IStoreListener
    {
        public IStoreController? Controller;
        public IStoreExtensions? Extensions;
        /// <summary>
        /// Read at each purchase, so a test can change it after Start and before Buy.
        /// </summary>
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Complete;
        public List<string> Calls { get; } = [];
        public List<PurchaseEventArgs> Purchases { get; } = [];

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
        {
            Controller = controller;
            Extensions = extensions;
            Calls.Add("initialized");
        }

        public void OnInitializeFailed(string reason) => Calls.Add("init failed " + reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
        {
            Purchases.Add(args);
            Calls.Add("purchase " + args.Product.Id);
            return Answer;
        }

        public void OnPurchaseFailed(StoreProduct product, string reason) => Calls.Add($"failed {product.StoreSpecificId} {reason}");
    }

    /// <summary>
    /// Each call makes a new store over the same purchases file and so acts as a restart. The setup
    /// runs before Initialize, because failures and unavailable products must be set by then. The
    /// drain delivers the initialisation result and any purchase left pending by an earlier store.
    /// </summary>
    private (SimulatedStore Store, Listener Listener) Start(PurchaseDecision decision, Action<SimulatedStore>? setup = null)
    {
        var store = new SimulatedStore(_dir["data/purchases.json"], new FixedPurchaseConfirmation(decision), _queue, _log.Stream, new SystemRandomSource(7));
        setup?.Invoke(store);
        var listener = new Listener();
        store.Initialize(listener, Items);
        _queue.Drain();
        return (store, listener);
    }

    private void Buy(Listener l, string id)
    {
        l.Controller!.InitiatePurchase(id);
        // Drained twice, so that work queued while the first pass runs is carried out as well.
        _queue.Drain();
        _queue.Drain();
    }

    /// <summary>
    /// The last case answers Buy, yet fails because the product is not in the list given to
    /// Initialize.
    /// </summary>
    [Theory]
    [InlineData(PurchaseDecision.Buy, "item_03", "purchase item_03")]
    [InlineData(PurchaseDecision.Cancel, "item_03", "failed item_03 UserCancelled")]
    [InlineData(PurchaseDecision.Fail, "item_03", "failed item_03 PaymentDeclined")]
    [InlineData(PurchaseDecision.Buy, "item_09", "failed item_09 ProductUnavailable")]
    public void The_panel_answer_decides_the_outcome(PurchaseDecision decision, string product, string expected)
    {
        var (store, l) = Start(decision);
        Assert.Equal(["initialized"], l.Calls);
        Assert.False(l.Extensions!.SupportsRestore);

        Buy(l, product);

        Assert.Equal(["initialized", expected], l.Calls);
        Assert.Empty(store.Pending);
    }

    [Fact]
    public void Init_failure_and_unavailable_products_are_reported()
    {
        var (_, failed) = Start(PurchaseDecision.Buy, s => s.FailInitializationWith = InitializationFailureReason.PurchasingUnavailable);
        Assert.Equal(["init failed PurchasingUnavailable"], failed.Calls);

        var (store, l) = Start(PurchaseDecision.Buy, s => s.UnavailableProducts.Add("item_05"));
        // The product can still be looked up; it is marked as not for sale rather than left out.
        Assert.False(store.GetProduct("item_05")!.AvailableToPurchase);
        Buy(l, "item_05");
        Assert.Equal("failed item_05 ProductUnavailable", l.Calls[^1]);
    }

    [Fact]
    public void A_pending_purchase_is_delivered_again_at_the_next_start_until_confirmed()
    {
        var (first, l1) = Start(PurchaseDecision.Buy);
        // A pending answer keeps the purchase in the store's file after this run.
        l1.Answer = PurchaseProcessingResult.Pending;
        Buy(l1, "item_02");
        var transaction = Assert.Single(l1.Purchases).TransactionId;
        Assert.Single(first.Pending);

        // the run ends before the server credited it
        var (second, l2) = Start(PurchaseDecision.Buy);
        // Initialisation is reported first, so the listener already holds its controller when the
        // old purchase arrives.
        Assert.Equal(["initialized", "purchase item_02"], l2.Calls);
        // The transaction id survives the restart, which lets a receiver recognise a purchase it
        // has already seen.
        Assert.Equal(transaction, l2.Purchases[0].TransactionId);
        l2.Controller!.ConfirmPendingPurchase(transaction);
        Assert.Empty(second.Pending);

        // A third start shows that the purchase has left the file too, not just the second store's
        // memory.
        var (_, l3) = Start(PurchaseDecision.Buy);
        Assert.Equal(["initialized"], l3.Calls);
    }

    [Fact]
    public void A_second_purchase_while_one_awaits_its_answer_is_refused()
    {
        // With a confirmation that never replies, item_00 is still open when item_01 is requested.
        var store = new SimulatedStore(_dir["p.json"], new NeverAnswers(), _queue, _log.Stream);
        var l = new Listener();
        store.Initialize(l, Items);
        _queue.Drain();
        l.Controller!.InitiatePurchase("item_00");
        l.Controller!.InitiatePurchase("item_01");
        _queue.Drain();
        Assert.Equal("failed item_01 ExistingPurchasePending", l.Calls[^1]);
    }

    private sealed class NeverAnswers : IPurchaseConfirmation
    {
        /// <summary>
        /// Dropping the callback keeps the purchase waiting for as long as the test runs.
        /// </summary>
        public void Ask(StoreProduct product, Action<PurchaseDecision> answer) { }
    }
}
