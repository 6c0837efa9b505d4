using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.Platform;
using Engine.Scene;

namespace App.Store;

/// <summary>
/// The store glue on "Main Camera", alive for the whole run: starts the platform's purchase service
/// with the six coin packs, buys a pack for the bank dialog and credits every paid purchase through
/// the lobby server's fun cashier.
/// </summary>
/// <remarks>
/// A paid purchase is never credited locally. It stays pending in the store until the cashier has
/// answered with the new fun balance; only then is the balance written and the purchase confirmed to
/// the store. A cashier request that fails leaves it pending (the store delivers it again at the next
/// start) and tells the player. Because this component, not the dialog, owns the crediting, a purchase
/// delivered with no bank dialog open (one left from an earlier run, or one whose dialog was closed)
/// is credited all the same, and exactly once: a transaction already on its way is not sent twice.
/// The bank dialog only hears the results through <see cref="callback"/> and <see cref="CreditEnded"/>.
/// </remarks>
public class Purchaser : Behaviour, IStoreListener
{
    /// <summary>Reports a purchase result code to the bank dialog (see the STATUS_ constants).</summary>
    public delegate void Callback(int status);

    public const int STATUS_PURCHASED = 1;
    public const int STATUS_INIT_FAILED = 0;
    public const int STATUS_NOT_INITIALIZED = -1;
    public const int STATUS_PRODUCT_MISSING = -2;
    public const int STATUS_RESTORE_UNSUPPORTED = -3;
    public const int STATUS_PURCHASE_FAILED = -4;

    /// <summary>Number of coin packs, and so of store products.</summary>
    public const int PACKS = 6;

    // Shared by every purchaser of the run; both set means the store is running.
    public static IStoreController? m_StoreController;
    public static IStoreExtensions? m_StoreExtensionProvider;

    public string lastError = "";
    public string kProductIDConsumable = "";
    public string itemID = "";
    public Callback? callback;

    // Purchases handed to the cashier, oldest first; answers come back in the same order.
    private readonly List<PendingCredit> _crediting = [];
    private ILobbyService? _lobbyService;
    private bool _initializing;

    /// <summary>One paid purchase on its way to the cashier.</summary>
    public sealed record PendingCredit(string TransactionId, string ProductId, int PackIndex, int Coins);

    /// <summary>Raised after each cashier answer for a purchase: the purchase and whether it was credited.</summary>
    public event Action<PendingCredit, bool>? CreditEnded;

    /// <summary>The lobby client; set by the context right after the component is added.</summary>
    [Inject]
    public ILobbyService lobbyService
    {
        get => _lobbyService!;
        set
        {
            if (ReferenceEquals(_lobbyService, value)) return;
            _lobbyService?.dataCashierFunSignal.RemoveListener(OnCashierFun);
            _lobbyService = value;
            _lobbyService?.dataCashierFunSignal.AddListener(OnCashierFun);
        }
    }

    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;

    /// <summary>The platform's purchase service; set by the context (or by the bank dialog that adds the component).</summary>
    [Inject] public IPurchaseService? purchaseService { get; set; }

    /// <summary>Purchases sent to the cashier and not yet answered.</summary>
    public IReadOnlyList<PendingCredit> Crediting => _crediting;

    /// <summary>Store product id of pack <paramref name="pack"/>.</summary>
    public static string ProductId(int pack) => AppStatics.INAPP_PREFIX + pack;

    /// <summary>Forgets the shared store of an earlier run (tests).</summary>
    public static void ResetForTests()
    {
        m_StoreController = null;
        m_StoreExtensionProvider = null;
    }

    protected override void Start()
    {
        if (m_StoreController == null) InitializePurchasing();
    }

    protected override void OnDestroy()
    {
        _lobbyService?.dataCashierFunSignal.RemoveListener(OnCashierFun);
    }

    public bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    /// <summary>Starts the store with the six consumable packs; this purchaser hears the answer.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized() || _initializing) return;
        if (purchaseService is not { } service)
        {
            OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        _initializing = true;
        service.Initialize(this, Enumerable.Range(0, PACKS).Select(k => new ProductDefinition(ProductId(k))));
    }

    /// <summary>Buys one consumable; the result comes through <see cref="callback"/>.</summary>
    public void BuyConsumable(string productId)
    {
        World.Log.Info($"Purchaser.BuyConsumable({productId})");
        itemID = productId;
        kProductIDConsumable = productId;
        BuyProductID(productId);
    }

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            Fail(STATUS_NOT_INITIALIZED, "BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController!.GetProduct(productId);
        if (product is not { AvailableToPurchase: true })
        {
            Fail(STATUS_PRODUCT_MISSING, "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        World.Log.Info($"Purchasing product asychronously: '{product.Id}'");
        m_StoreController.InitiatePurchase(product.Id);
    }

    /// <summary>Restoring is not offered by the desktop store: reports -3 with the platform's name.</summary>
    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Fail(STATUS_NOT_INITIALIZED, "RestorePurchases FAIL. Not initialized.");
            return;
        }
        if (m_StoreExtensionProvider!.SupportsRestore)
        {
            World.Log.Info("RestorePurchases started ...");
            World.Log.Info("RestorePurchases continuing: True. If no further messages, no purchases available to restore.");
            return;
        }
        Fail(STATUS_RESTORE_UNSUPPORTED, "RestorePurchases FAIL. Not supported on this platform. Current = " + m_StoreExtensionProvider.PlatformName);
    }

    // ---- store listener ----

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        _initializing = false;
        World.Log.Info("OnInitialized: PASS");
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
    }

    public void OnInitializeFailed(string reason)
    {
        _initializing = false;
        Fail(STATUS_INIT_FAILED, "OnInitializeFailed InitializationFailureReason:" + reason);
    }

    /// <summary>
    /// A paid purchase: sent to the cashier and left pending in the store until the cashier's answer.
    /// A purchase already on its way (delivered twice) is not sent again.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        var id = args.Product.Id;
        World.Log.Info($"ProcessPurchase: PASS. Product: '{id}'");
        if (_crediting.Any(c => c.TransactionId == args.TransactionId)) return PurchaseProcessingResult.Pending;

        var packs = LobbyModel.GetInstance().bankItems;
        int pack = id.Length > 0 && char.IsAsciiDigit(id[^1]) ? id[^1] - '0' : -1;
        if (!id.StartsWith(AppStatics.INAPP_PREFIX, StringComparison.Ordinal) || id.Length != AppStatics.INAPP_PREFIX.Length + 1
            || pack < 0 || pack >= packs.Count)
        {
            World.Log.Warning($"ProcessPurchase: product '{id}' is not a coin pack; kept pending");
            return PurchaseProcessingResult.Pending;
        }

        itemID = id;
        lastError = "";
        var credit = new PendingCredit(args.TransactionId, id, pack, packs[pack].total);
        _crediting.Add(credit);
        // A purchase retried after a lost answer goes under the version it was sent with the first time,
        // so a server that credited it then answers with the balance instead of crediting it again.
        var prefs = LobbyModel.GetInstance().prefsData;
        lobbyService.Buy(credit.Coins, prefs.GetPurchaseVersion(args.TransactionId), v => prefs.SetPurchaseVersion(args.TransactionId, v));
        callback?.Invoke(STATUS_PURCHASED);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, string reason)
    {
        Fail(STATUS_PURCHASE_FAILED, $"OnPurchaseFailed: FAIL. Product: '{product.StoreSpecificId}', PurchaseFailureReason: {reason}");
    }

    // ---- cashier ----

    private void OnCashierFun(CashierFunLDO? answer)
    {
        if (_crediting.Count == 0) return; // a purchase credited by someone else
        var credit = _crediting[0];
        _crediting.RemoveAt(0);
        var model = LobbyModel.GetInstance();

        if (answer is null || answer.error is not null || answer.userinfo?.cash_fun is not { } cashFun)
        {
            World.Log.Warning($"Purchaser: the cashier did not credit {credit.ProductId} ({(answer is null ? "no answer" : answer.error is not null ? "refused: " + answer.error.text : "no balance in the answer")}); it stays pending for the next start");
            showMessageModalSignal?.Dispatch(new MessageModalData
            {
                Caption = LangStatics.getString("Message.error.captionText"),
                Message = LangStatics.getString("BankView.creditPending"),
                Buttons = [],
            });
            CreditEnded?.Invoke(credit, false);
            return;
        }

        bool inGame = model.CurrentView is IGameHost;
        if (inGame) model.inPaymentRefresh = true;
        model.FunBalance = cashFun.ToHundredths();
        if (inGame) model.inPaymentRefresh = false;
        m_StoreController?.ConfirmPendingPurchase(credit.TransactionId);
        model.prefsData.SetPurchaseVersion(credit.TransactionId, null);
        World.Log.Info($"Purchaser: {credit.ProductId} credited ({credit.Coins} coins)");
        CreditEnded?.Invoke(credit, true);
    }

    private void Fail(int status, string text)
    {
        lastError = text;
        World.Log.Info(text);
        callback?.Invoke(status);
    }
}

/// <summary>The store of a host that has none: every start fails as unavailable.</summary>
internal sealed class UnavailablePurchaseService : IPurchaseService
{
    public bool IsInitialized => false;

    public void Initialize(IStoreListener listener, IEnumerable<ProductDefinition> products) =>
        listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
}
