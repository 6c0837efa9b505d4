/*
 * Follows a coin purchase from a tapped bank row to the credited balance. The purchaser buys the
 * row's item from the simulated store, which keeps the purchase pending until a cashier_fun
 * request has credited the coins; a cancelled or failed payment ends before any such request.
 * Tests that need real accounts run on the sandbox through AtSandboxLobby, and those that need
 * fixed answers use the scripted AtLobby of DialogHost. Language and purchaser state are static
 * and shared between hosts, so tests set or reset them where a check depends on them.
 */
using App.LobbyCore.Statics;
using App.Store;
using App.Tests.LobbyCore;
using App.Tests.Scenarios;
using App.Views;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing.Fakes;
using Sandbox.TestControl;
using static App.Tests.Views.Dialogs.DialogHost;

namespace App.Tests.Views.Dialogs;

/// <summary>The bank dialog and the purchase owner, against the sandbox's cashier and the simulated store.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class BankTests
{
    /// <summary>
    /// Serves both as the view id passed to Open and as the dialog's node name in the tap and text
    /// paths, so the two must stay equal.
    /// </summary>
    private const string Id = "BankModal";

    /// <summary>Pack 3: 42000 coins in hundredths.</summary>
    private const int Pack3 = 42000 * 100;

    /// <summary>
    /// Starts the app against the sandbox server, where cashier requests change a real account and
    /// can be given faults through Control. The caller owns the host and must dispose it.
    /// </summary>
    private static async Task<AppHost> AtSandboxLobby()
    {
        var host = await AppHost.CreateAsync();
        host.Start();
        host.RunUntilLobby();
        host.Settle(5); // the store starts on the purchaser's first frame
        return host;
    }

    private static SimulatedStore Store(AppHost host) => host.Lobby.Services.Store;
    private static FixedPurchaseConfirmation Confirmation(AppHost host) => host.Lobby.Services.Confirmation;
    /// <summary>
    /// One purchase makes two kinds of cashier_fun request: a version query without "act" and the
    /// signed "buy". The filter keeps the second kind, so the count is the number of credit
    /// attempts.
    /// </summary>
    private static List<RecordedRequest> Buys(AppHost host) => host.Requests("cashier_fun").Where(r => r.Param("act") == "buy").ToList();

    [Fact]
    public async Task The_six_packs_are_rows_from_the_lowest_up_with_their_texts()
    {
        await using var host = AtLobby();
        var dialog = host.Open<BankModal>(Id);
        host.Step();
        Assert.Equal(6, dialog.bankItems.Count);
        // Row k sits at -174 + 58 * k, so the list runs from -174 for pack 0 to 116 for pack 5,
        // and a list index is also the pack number.
        Assert.Equal(Enumerable.Range(0, 6).Select(k => -174f + 58 * k), dialog.bankItems.Select(r => r.Transform.LocalPosition.Y));
        var first = dialog.bankItems[0];
        // The bonus is added to the base amount: 3750 coins plus 100% give a total of 7500.
        Assert.Equal(("3750", "100%", "7500", "$1.99"), (first.coinsText!.Value, first.percentText!.Value, first.totalText!.Value, first.priceText!.Value));
        Assert.Equal("$49.99", dialog.bankItems[5].priceText!.Value);
        // The caption is read from the dialog that is already open, so this checks that SetLang
        // renews shown texts and not just texts set on opening.
        LangStatics.CurrentLang = LangStatics.RU;
        host.Views.SetLang();
        Assert.Equal("ПОПОЛНЕНИЕ", host.Text(Modal + Id + "/txtCaption"));
    }

    [Fact]
    public async Task Pack_3_buys_item_03_and_the_coins_arrive_only_with_the_cashiers_answer()
    {
        await using var host = await AtSandboxLobby();
        var before = host.Model.FunBalance;
        // Two delays cover both cashier requests, the version query and the signed buy. They hold
        // the crediting state open long enough for the checks below to see it.
        host.Control.Script("cashier_fun", new Fault(FaultAction.Delay, DelayMilliseconds: 300, Times: 2));
        var dialog = host.Open<BankModal>(Id);
        host.Step();

        host.Tap(Modal + Id + "/BankItem3");
        host.RunUntil(() => dialog.IsCrediting, what: "the store delivered the purchase");
        Assert.Equal("item_03", dialog.purchaser!.itemID);
        Assert.Equal(before, host.Model.FunBalance); // paid, not yet credited
        Assert.Single(Store(host).Pending);
        Assert.True(host.SpinnerShown());

        host.RunUntil(() => host.Dialog() is null, what: "the dialog closes on the cashier's answer");
        Assert.Equal(before + Pack3, host.Model.FunBalance);
        // The client's balance and the server's account are checked apart, because the client
        // could show coins the server never booked.
        Assert.Equal(before + Pack3, host.Control.Store.GetAccount(long.Parse(host.Model.prefsData.UserID))!.FunCents);
        // The request carries whole coins, 42000, while both balances count hundredths and grow by
        // 4200000.
        Assert.Equal("42000", Assert.Single(Buys(host)).Param("cash"));
        Assert.Empty(Store(host).Pending);
        Assert.False(host.SpinnerShown());
    }

    /// <summary>
    /// Faults are used up in order, one per cashier request. The first meets the version query and
    /// the second the signed buy, so a leading Delay lets the query through and puts the failure on
    /// the buy.
    /// </summary>
    public static TheoryData<string, Fault[]> CashierFaults => new()
    {
        { "the version request fails", [new Fault(FaultAction.Status, Status: 500)] },
        { "the signed request is refused", [new Fault(FaultAction.Delay), new Fault(FaultAction.Error, ErrorText: "3")] },
        { "the server credits but its answer is lost", [new Fault(FaultAction.Delay), new Fault(FaultAction.Truncate)] },
    };

    [Theory]
    [MemberData(nameof(CashierFaults))]
    public async Task A_purchase_whose_cashier_request_fails_stays_pending_and_is_credited_once_after_a_restart(string what, Fault[] faults)
    {
        // The label only tells the cases apart in the test output; nothing else in the test
        // depends on it.
        Assert.NotEmpty(what);
        // These locals carry the first run's state across the restart. They are filled before the
        // first lobby is disposed and written into the second host before it starts.
        int before;
        string purchases;
        Dictionary<string, string> prefs;
        Dictionary<string, int> versions;
        List<RecordedRequest> firstBuys;
        string password;
        await using var first = await AtSandboxLobby();
        {
            LangStatics.CurrentLang = LangStatics.EN;
            before = first.Model.FunBalance;
            foreach (var fault in faults) first.Control.Script("cashier_fun", fault);
            // With required: false a warning is permitted without being demanded, so one
            // expectation serves the three fault cases.
            first.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "", required: false);
            var dialog = first.Open<BankModal>(Id);
            first.Step();
            first.Tap(Modal + Id + "/BankItem3");
            first.RunUntil(() => first.Message() is not null, what: "the player is told");

            Assert.Equal(LangStatics.getString("BankView.creditPending"), first.Message()!.Message);
            Assert.Same(dialog, first.Dialog());
            Assert.False(first.SpinnerShown());
            Assert.Equal(before, first.Model.FunBalance);
            // The purchase must still be pending here, since that record is what the restarted app
            // credits from.
            Assert.Single(Store(first).Pending);

            firstBuys = Buys(first);
            purchases = File.ReadAllText(first.Lobby.Services.Engine.Profile.PurchasesFile);
            prefs = first.Prefs.Keys.Where(k => first.Prefs.GetString(k, "\u0001") != "\u0001").ToDictionary(k => k, k => first.Prefs.GetString(k));
            versions = first.Prefs.Keys.Where(k => k.StartsWith("purchaseVersion.", StringComparison.Ordinal)).ToDictionary(k => k, k => first.Prefs.GetInt(k));
            password = first.Secrets.Get("password");
            // Only the lobby is closed; the host object stays alive because Restart takes it as
            // its argument.
            first.Lobby.Dispose();
        }

        await using var second = AppHost.Restart(first, (p, c) =>
        {
            foreach (var (k, v) in prefs) p.SetString(k, v);
            foreach (var (k, v) in versions) p.SetInt(k, v);
            c.Set("password", password);
        });
        // The file has to be in place before Start, because the store starts on the purchaser's
        // first frame and would otherwise begin with no pending purchase.
        File.WriteAllText(second.Lobby.Services.Engine.Profile.PurchasesFile, purchases);
        second.Start();
        second.RunUntilLobby();
        // Nobody opened the bank: the purchaser credits the delivered purchase on its own.
        second.RunUntil(() => Store(second).Pending.Count == 0, what: "the pending purchase is credited");
        // When only the answer was lost, the server had already credited the first attempt, so a
        // total of exactly one pack shows that the retry did not add a second.
        Assert.Equal(before + Pack3, second.Model.FunBalance);
        // Sixty further frames give an unwanted extra credit request time to appear before the
        // requests are counted.
        second.Settle(60);
        // One more signed request (the recorder is the server's, so it holds the first run's too), and a retry goes
        // under the version of the first attempt when there was one.
        var all = Buys(second);
        // If the version query failed, no signed request went out and the total is 1; if the first
        // run sent one, the total is 2.
        Assert.Equal(firstBuys.Count + 1, all.Count);
        if (firstBuys.Count == 1) Assert.Equal(firstBuys[0].Param("v"), all[^1].Param("v"));
        Assert.Equal(before + Pack3, second.Control.Store.GetAccount(long.Parse(second.Model.prefsData.UserID))!.FunCents);
    }

    [Theory]
    [InlineData(PurchaseDecision.Cancel, null)]
    [InlineData(PurchaseDecision.Fail, "OnPurchaseFailed: FAIL. Product: 'item_02', PurchaseFailureReason: PaymentDeclined")]
    public async Task Cancel_and_failure_credit_nothing_and_only_a_failure_is_shown(PurchaseDecision decision, string? message)
    {
        await using var host = await AtSandboxLobby();
        Confirmation(host).Decision = decision;
        var before = host.Model.FunBalance;
        var dialog = host.Open<BankModal>(Id);
        host.Step();
        host.Tap(Modal + Id + "/BankItem2");
        // A cancelled purchase shows nothing to wait for, so both cases run a fixed 30 frames
        // before the outcome is checked.
        host.Settle(30);

        // For Cancel the expected text is null, which matches only when no message dialog is
        // shown.
        Assert.Equal(message, host.Message()?.Message);
        Assert.Same(dialog, host.Dialog());
        // The dialog stays open with its selection back at -1, meaning that no pack is being
        // bought.
        Assert.Equal(-1, dialog.currentID);
        Assert.False(host.SpinnerShown());
        Assert.Equal(before, host.Model.FunBalance);
        // Not even the version query is sent, since the cashier is asked only after the store has
        // delivered a purchase.
        Assert.Empty(host.Requests("cashier_fun"));
        Assert.Empty(Store(host).Pending);
    }

    [Fact]
    public async Task A_store_that_failed_to_start_or_lacks_the_product_says_so_and_restore_reports_the_platform()
    {
        await using var host = AtLobby();
        // Lets the store's own start finish first. If it came after the reset below, it would
        // initialise the purchaser again and the "Not initialized" checks would fail.
        host.Settle(3);
        var store = Store(host);
        store.UnavailableProducts.Add("item_04");
        var purchaser = host.World.Find("Main Camera")!.GetComponent<Purchaser>()!;
        var results = new List<int>();

        Purchaser.ResetForTests(); // as if the store had not started
        purchaser.callback = results.Add;
        purchaser.BuyConsumable("item_01");
        Assert.Equal("BuyProductID FAIL. Not initialized.", purchaser.lastError);
        purchaser.RestorePurchases();
        Assert.Equal("RestorePurchases FAIL. Not initialized.", purchaser.lastError);
        purchaser.OnInitializeFailed(InitializationFailureReason.AppNotKnown);
        Assert.Equal("OnInitializeFailed InitializationFailureReason:AppNotKnown", purchaser.lastError);

        // Replaces the product source with one where item_04 cannot be bought, while the simulated
        // store still answers for the platform.
        purchaser.OnInitialized(new MissingProducts(), store);
        purchaser.BuyConsumable("item_04");
        Assert.Equal("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", purchaser.lastError);
        purchaser.RestorePurchases();
        Assert.Equal("RestorePurchases FAIL. Not supported on this platform. Current = " + store.PlatformName, purchaser.lastError);
        // The two -1 results come from buying and restoring before initialisation, -2 from the
        // unavailable product and -3 from the unsupported restore. The 0 falls between them, from
        // the initialisation callbacks.
        Assert.Equal([-1, -1, 0, -2, -3], results);

        // The bank dialog shows such a failure in the error dialog.
        var dialog = host.Open<BankModal>(Id);
        // Pack 4 maps to item_04, which the current product source refuses at once, so the message
        // can be read without stepping a frame.
        dialog.onClick(4);
        Assert.Equal(purchaser.lastError, host.Message()?.Message);
        Assert.False(host.SpinnerShown());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_credit_raises_the_payment_refresh_flag_only_while_a_game_is_the_current_view(bool inGame)
    {
        await using var host = AtLobby();
        // The two rules split cashier_fun by "act", so the version query and the buy each get
        // their own answer and neither depends on the order of registration.
        host.Scripted.When(r => Kind(r) == "cashier_fun" && Param(r, "act") is null,
            FakeHttpAnswer.Ok("<xml><cashier><cash_fun_version value=\"4\"/></cashier></xml>"));
        host.Scripted.When(r => Kind(r) == "cashier_fun" && Param(r, "act") == "buy",
            FakeHttpAnswer.Ok("<xml><cash_fun value=\"50\"/><userinfo><cash_fun value=\"50.00\"/></userinfo></xml>"));
        host.Settle(3);
        if (inGame)
        {
            var game = new Engine.Scene.GameObject(host.World, "GameView");
            game.SetActive(false); // only a stand-in for the game host: it never starts
            host.Model.CurrentView = game.AddComponent<RunningGame>();
        }
        var flags = new List<bool>();
        // The flag is recorded inside the signal because it is already cleared when the dialog has
        // closed, as the last check shows.
        host.Model.balanceChangedSignal.AddListener(_ => flags.Add(host.Model.inPaymentRefresh));
        host.Open<BankModal>(Id);
        host.Step();
        host.Tap(Modal + Id + "/BankItem0");
        host.RunUntil(() => host.Dialog() is null);
        // The balance comes from the server's answer and not from the pack's size: 50.00 coins
        // become 5000 hundredths, although pack 0 is worth 7500 coins.
        Assert.Equal(5000, host.Model.FunBalance);
        // A list of one element also proves that the balance signal was raised exactly once.
        Assert.Equal([inGame], flags);
        Assert.False(host.Model.inPaymentRefresh);
    }

    /// <summary>
    /// Being an IGameHost is what makes this view count as a game when it is the current view.
    /// </summary>
    private sealed class RunningGame : global::App.LobbyCore.Framework.AbstractView, global::App.LobbyCore.Framework.IGameHost
    {
        public void RetryLastRequest() { }
    }

    /// <summary>
    /// Offers item_04 as a product that cannot be bought and null for any other id. The purchase
    /// methods do nothing, so a purchaser that went on to buy would leave no error and fail the
    /// test.
    /// </summary>
    private sealed class MissingProducts : IStoreController
    {
        public StoreProduct? GetProduct(string productId) => productId == "item_04" ? new StoreProduct(productId, productId, ProductType.Consumable, false) : null;
        public IReadOnlyList<StoreProduct> Products => [];
        public void InitiatePurchase(string productId) { }
        public void ConfirmPendingPurchase(string transactionId) { }
    }
}
